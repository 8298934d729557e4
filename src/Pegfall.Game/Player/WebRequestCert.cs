using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Pegfall.Game.Player;

/// <summary>
/// Certificate policy of the game-server requests: a certificate is accepted exactly when the platform's
/// chain and host-name validation accept it. A rejected certificate fails the request as a transport error.
/// </summary>
public sealed class WebRequestCert
{
    public static WebRequestCert Instance { get; } = new();

    /// <summary>The decision, in the shape of <see cref="RemoteCertificateValidationCallback"/>.</summary>
    public bool Validate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        certificate != null && errors == SslPolicyErrors.None;

    /// <summary>A handler for the engine's HTTP transport with this policy attached.</summary>
    public SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler();
        Apply(handler);
        return handler;
    }

    /// <summary>Attaches this policy to an existing handler.</summary>
    public void Apply(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler.SslOptions.RemoteCertificateValidationCallback = Validate;
    }
}
