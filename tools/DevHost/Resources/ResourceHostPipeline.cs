using DevHost.Configuration;
using DevHost.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace DevHost.Resources;

/// <summary>
/// A static resource host: "/meta.json" from the data folder, and every other path as a file under
/// the host's root (package versions laid out as resource path + platform folder + package + version).
/// </summary>
internal static class ResourceHostPipeline
{
    public const string MetaPath = "/meta.json";

    public static void Configure(WebApplication app, ResourceHostSettings settings, DataFolder data, string metaFile)
    {
        string root = data.Resolve(settings.Root);
        Directory.CreateDirectory(root);
        string meta = data.Resolve(metaFile);

        if (!settings.AcceptRanges)
        {
            app.Use(IgnoreRanges);
        }

        app.Use((context, next) => context.Request.Path == MetaPath ? ServeMetaAsync(context, meta) : next(context));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    private static async Task ServeMetaAsync(HttpContext context, string meta)
    {
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        if (!File.Exists(meta))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = new FileInfo(meta).Length;
        if (HttpMethods.IsGet(context.Request.Method))
        {
            await context.Response.SendFileAsync(meta, context.RequestAborted);
        }
    }

    // A host without range support answers a ranged request with the whole file (200), which is
    // what a downloader that resumes must cope with.
    private static Task IgnoreRanges(HttpContext context, RequestDelegate next)
    {
        context.Request.Headers.Remove(HeaderNames.Range);
        context.Request.Headers.Remove(HeaderNames.IfRange);
        context.Response.OnStarting(() =>
        {
            context.Response.Headers.Remove(HeaderNames.AcceptRanges);
            return Task.CompletedTask;
        });
        return next(context);
    }
}
