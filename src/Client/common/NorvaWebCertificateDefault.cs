using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// Certificate check of the fallback DNS lookups and of the client's own "https" exchanges: the server is accepted
/// only when its chain is trusted and its certificate names the host or address the request asked for.
/// </summary>
public class NorvaWebCertificateDefault : CertificateHandler
{
    /// <summary>
    /// Further trust anchors besides the system's store. Tests put the certificate of their loopback server here;
    /// the shipped client leaves it empty.
    /// </summary>
    internal static X509Certificate2Collection ExtraTrustedRoots { get; set; }

    static NorvaWebCertificateDefault()
    {
        ProcessState.Register(ResetOrder.Client, () => ExtraTrustedRoots = null);
    }

    /// <summary>Without the requested host the name cannot be checked, so a bare certificate is never accepted.</summary>
    public override bool ValidateCertificate(byte[] certificateData) => false;

    public override bool ValidateCertificate(byte[] certificateData, CertificateContext context)
    {
        return context != null && IsAcceptable(context.Certificate, context.PolicyErrors);
    }

    /// <summary>The one rule for every "https" peer: a clean system verdict, or a chain that only lacked a trust anchor we were given.</summary>
    internal static bool IsAcceptable(X509Certificate certificate, SslPolicyErrors errors)
    {
        if (certificate == null)
        {
            return false;
        }
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }
        X509Certificate2Collection roots = ExtraTrustedRoots;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || roots == null || roots.Count == 0)
        {
            return false;
        }
        try
        {
            using var cert = new X509Certificate2(certificate);
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.AddRange(roots);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(cert);
        }
        catch (Exception ex)
        {
            Log.Warning("NorvaWebCertificateDefault " + ex.Message);
            return false;
        }
    }
}
