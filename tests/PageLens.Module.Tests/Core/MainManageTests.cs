/*
 * Checks the two objects that set up the module at start: MainManage and the persistent root
 * Manage. MainManage listens for StartUp events while it is enabled, passing each to the Lua
 * framework, and installs the certificate callback used by the shared WebTransport. That callback
 * is tested directly with chosen policy errors and once through a real TLS connection on the
 * loopback address. CountingFramework stands in for Lua, and SelfSigned makes the certificates.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Core;

public sealed class MainManageTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void StartUp_starts_the_framework_once_per_event_while_enabled()
    {
        var lua = new CountingFramework();
        ModuleRuntime.LuaFramework = lua;
        _world.CreateWith<MainManage>("MainManage", out var main);

        EventCenter.SendEvent(EEvent.StartUp);
        // An event can be sent as a bare id or as an Events object with a payload; both must lead
        // to one start each, giving 2.
        EventCenter.SendEvent(new Events(EEvent.StartUp, "ignored"));
        Assert.Equal(2, lua.StartUps);

        main.Enabled = false;
        EventCenter.SendEvent(EEvent.StartUp);
        Assert.Equal(2, lua.StartUps);
        // Disabling must remove the listener from the dispatcher and not merely ignore the event.
        Assert.Empty(EventCenter.Dispatcher.CallBackIds);
    }

    [Fact]
    public void Creating_it_installs_the_certificate_rule_on_the_shared_stack()
    {
        Assert.Null(WebTransport.CertificateValidation);
        _world.CreateWith<MainManage>("MainManage", out _);
        Assert.NotNull(WebTransport.CertificateValidation);
    }

    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void Policy_errors_other_than_the_chain_are_never_accepted(SslPolicyErrors errors, bool accepted)
    {
        using var cert = SelfSigned("pagelens.example");
        using var chain = new X509Chain();
        // The combined flags row shows that an accompanying chain error does not excuse a name
        // mismatch.
        Assert.Equal(accepted, MainManage.HttpsCertificateValidationCallback(this, cert, chain, errors));
    }

    [Fact]
    public void A_chain_that_does_not_rebuild_is_rejected()
    {
        using var cert = SelfSigned("127.0.0.1");
        using var chain = new X509Chain();
        // Revocation checks are off so that Build fails on the untrusted self-signed root itself
        // and not on a lookup over the network.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        Assert.False(chain.Build(cert));
        Assert.False(MainManage.HttpsCertificateValidationCallback(this, cert, chain, SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [Fact]
    public void A_real_server_with_a_mismatched_certificate_fails_the_request_as_a_network_error()
    {
        using var cert = SelfSigned("somewhere.else.example");
        using var server = new TlsLoopbackServer(cert);
        _world.CreateWith<MainManage>("MainManage", out _);

        WebRequestResult? result = null;
        // The certificate names another host than the address requested, so the handshake reports
        // a name mismatch as well as an untrusted chain.
        HttpsWebRequest.Instance.Get($"https://127.0.0.1:{server.Port}/", r => result = r);
        // The callback arrives only while the world is pumped, so a plain wait here would not end.
        _world.PumpUntil(() => result is not null);

        // The handshake fails before there is any HTTP status, which is why this counts as a
        // network error and not as an HTTP one.
        Assert.True(result!.isNetworkError);
        Assert.False(result.isHttpError);
        Assert.False(string.IsNullOrEmpty(result.error));
    }

    internal static X509Certificate2 SelfSigned(string name)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(name);
        request.CertificateExtensions.Add(san.Build());
        // The validity period is counted from the Unix epoch and not from the clock, so each
        // certificate gets the same forty-year span.
        using var made = request.CreateSelfSigned(DateTimeOffset.UnixEpoch.AddYears(50), DateTimeOffset.UnixEpoch.AddYears(90));
        // Exporting and loading again gives a certificate that carries its own private key, which
        // the TLS server needs after key and made are disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private sealed class CountingFramework : ILuaFramework
    {
        public int StartUps { get; private set; }

        /// <summary>
        /// Derived from the count, so it turns true with the first StartUp and cannot disagree with
        /// it.
        /// </summary>
        public bool IsRunning => StartUps > 0;

        public void StartUp() => StartUps++;

        public void CallFunction(string dottedName, params object?[] args)
        {
        }
    }
}

public sealed class ManageTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_first_root_survives_scene_changes_and_a_later_one_does_nothing()
    {
        var root = _world.CreateWith<Manage>("Manage", out var first);
        // A child of the root shows that what hangs below the kept object survives with it.
        var child = _world.Engine.CreateObject("Kept", root.Transform);
        _world.Engine.Scenes.LoadSceneNow("Second", []);
        // Created after the first root is registered, so Manage.instance must stay the first one
        // and this object gets no protection from the change to Third.
        var second = _world.CreateWith<Manage>("Manage2", out var later);
        _world.Engine.Scenes.LoadSceneNow("Third", []);
        _world.Step();

        Assert.Same(first, Manage.instance);
        Assert.False(root.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }
}
