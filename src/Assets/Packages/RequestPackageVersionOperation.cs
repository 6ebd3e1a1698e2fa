/*
 * Runs a package's version request as background work: OnStart launches it, OnUpdate polls until
 * it ends and turns the outcome into success or failure, and OnAbort cancels it. An instance built
 * from a refusal text holds no work and fails as soon as it starts.
 */
namespace Assets;

/// <summary>Asks the package's source which version it holds; <see cref="PackageVersion"/> is set on success.</summary>
public sealed class RequestPackageVersionOperation : AssetOperation
{
    /// <summary>
    /// One constructor sets this and _request, the other only _refusal, so OnStart can use both
    /// once a refusal is ruled out.
    /// </summary>
    private readonly BackgroundWork<string>? _work;
    private readonly Func<CancellationToken, Task<string>>? _request;
    private readonly string? _refusal;

    internal RequestPackageVersionOperation(string packageName, TimeSpan timeout, Func<CancellationToken, Task<string>> request)
    {
        _work = new BackgroundWork<string>($"the version request of {packageName}", timeout);
        _request = request;
    }

    internal RequestPackageVersionOperation(string refusal) => _refusal = refusal;

    /// <summary>The version the source reported; empty until the request has succeeded.</summary>
    public string PackageVersion { get; private set; } = "";

    protected override void OnStart()
    {
        if (_refusal is not null)
        {
            Fail(_refusal);
        }
        else
        {
            _work!.Start(_request!);
        }
    }

    protected override void OnUpdate()
    {
        if (_work is null || !_work.TryFinish(out var version, out var error))
        {
            return;
        }

        if (error is not null)
        {
            Fail(error);
        }
        else
        {
            // Stored before Succeed, so the version is already there when the operation counts as
            // succeeded.
            PackageVersion = version!;
            Succeed();
        }
    }

    protected override void OnAbort() => _work?.Cancel();
}
