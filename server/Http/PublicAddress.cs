using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace VellumarAR.Server.Http;

/// <summary>
/// The address that configurations, marker and media links carry: the PublicUrl setting when given, else the
/// address Kestrel is bound to. A wildcard bind uses the local address the request arrived on, never the
/// client's Host header.
/// </summary>
public sealed class PublicAddress(IOptions<DemoSettings> settings, IServer server)
{
    public string Base(HttpContext? ctx = null)
    {
        var configured = settings.Value.PublicUrl;
        if (!string.IsNullOrWhiteSpace(configured)) return configured.TrimEnd('/') + "/";
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                    ?? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                    ?? "http://127.0.0.1:5000";
        var uri = new UriBuilder(bound.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"));
        if ((uri.Host is "0.0.0.0" or "[::]" or "::") && ctx?.Connection.LocalIpAddress is IPAddress local)
        {
            var ip = local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local;
            uri.Host = ip.ToString();
        }
        return uri.Uri.GetLeftPart(UriPartial.Authority) + "/";
    }

    /// <summary>A media link: under the MediaUrl setting when given (a static host), else this server's /media/.</summary>
    public string Media(HttpContext? ctx, string mediaPath)
    {
        var media = settings.Value.MediaUrl;
        return (string.IsNullOrWhiteSpace(media) ? Base(ctx) + "media/" : media.TrimEnd('/') + "/") + mediaPath;
    }
}
