using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace LocalServers;

/// <summary>The server side of the WebSocket opening handshake on a request of the local web server.</summary>
public static class WebSocketUpgrade
{
    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>
    /// True when the request asks for a WebSocket; otherwise it has been answered 400 with
    /// <paramref name="refusal"/> as its body.
    /// </summary>
    public static async Task<bool> CheckAsync(HttpContext context, string refusal)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        if (upgrade != null && upgrade.IsUpgradableRequest && context.Request.Headers["Sec-WebSocket-Key"].ToString().Length > 0
            && string.Equals(context.Request.Headers.Upgrade.ToString(), "websocket", StringComparison.OrdinalIgnoreCase))
            return true;
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await context.Response.WriteAsync(refusal).ConfigureAwait(false);
        return false;
    }

    /// <summary>Answers the handshake of a request <see cref="CheckAsync"/> accepted and returns the server's WebSocket.</summary>
    public static async Task<WebSocket> AcceptAsync(HttpContext context)
    {
        var key = context.Request.Headers["Sec-WebSocket-Key"].ToString();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + WebSocketGuid)));
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers["Sec-WebSocket-Accept"] = accept;
        var stream = await context.Features.Get<IHttpUpgradeFeature>()!.UpgradeAsync().ConfigureAwait(false);
        return WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = TimeSpan.FromSeconds(30),
        });
    }
}
