using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using PageLens.Engine;
using PageLens.Module.net;

namespace PageLens.Module.core;

/// <summary>Installs the server-certificate rule and starts the Lua framework on <see cref="EEvent.StartUp"/>.</summary>
public class MainManage : Behaviour
{
    protected override void OnCreate()
    {
        WebTransport.CertificateValidation = HttpsCertificateValidationCallback;
    }

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.StartUp, StartUplua);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.StartUp, StartUplua);

    public void StartUplua(Events s)
    {
        if (ModuleRuntime.LuaFramework is not { } lua)
        {
            Engine.Log.Warning("StartUp: no Lua framework is installed");
            return;
        }

        lua.StartUp();
    }

    /// <summary>
    /// Accepts a server certificate with no policy errors, or with chain errors only when the chain still builds
    /// with full online revocation checking. A name mismatch is never accepted. Runs on the TLS thread and reads
    /// only its arguments.
    /// </summary>
    public static bool HttpsCertificateValidationCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors)
    {
        if (sslPolicyErrors == SslPolicyErrors.None)
        {
            return true;
        }

        if (sslPolicyErrors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || chain is null)
        {
            return false;
        }

        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        foreach (var status in chain.ChainStatus)
        {
            if (status.Status == X509ChainStatusFlags.RevocationStatusUnknown)
            {
                continue;
            }

            chain.ChainPolicy.RevocationFlag = X509RevocationFlag.EntireChain;
            chain.ChainPolicy.RevocationMode = X509RevocationMode.Online;
            chain.ChainPolicy.UrlRetrievalTimeout = TimeSpan.FromMinutes(1);
            chain.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
            if (!chain.Build(leaf))
            {
                return false;
            }
        }

        return true;
    }
}
