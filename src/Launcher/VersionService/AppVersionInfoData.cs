namespace FirstPackage.Model;

/// <summary>The version service's answer: a result code, its message and the version records.</summary>
/// <remarks>Field names are the JSON member names of the wire format.</remarks>
public sealed class AppVersionInfoData
{
    /// <summary>1000 means success.</summary>
    public int code;

    public string? message;

    public List<AppVersionInfo>? data;
}
