/*
 * Follows Lua scripts from a signed bundle into the script world. The first test packs two
 * modules, an announcer and a template with one key, loads them through the engine's own loader
 * and instantiates the template; the announcer then attaches the page class, and the trace shows
 * the order of calls. The second test alters a script inside the signed archive and expects the
 * load to be refused.
 */
using System.Text;
using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Module.scripting;

namespace PageLens.Module.Tests.Scripting;

public sealed class BundleScriptTests : IDisposable
{
    /// <summary>
    /// The words module is required inside Awake, so it is looked up when the page wakes and not
    /// when the class loads.
    /// </summary>
    private const string Page = """
        local Page = {} Page.__index = Page
        function Page:New() return setmetatable({}, self) end
        function Page:Awake(obj) trace("page awake " .. obj.name .. " " .. require("words").hello) end
        return Page
        """;

    /// <summary>
    /// Requires the page class while loading, so B1P3 must be findable by then. The name it
    /// receives is the plain "B1P3", without the "(Clone)" that obj.name carries.
    /// </summary>
    private const string Announcer = """
        local classes = { B1P3 = require("B1P3") }
        function GameObjLuaComponentAdd.LuaComponentAdd(obj, name)
          trace("announce " .. name)
          if classes[name] then LuaComponent.Add(obj, classes[name]) end
        end
        """;

    private readonly ScriptingWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static byte[] Pack(System.Security.Cryptography.ECDsa key, params (string Path, string Text)[] entries) =>
        BundleWriter.PackToBytes(entries.Select(e => new KeyValuePair<string, byte[]>(e.Path, Encoding.UTF8.GetBytes(e.Text))), "b1", key);

    [Fact]
    public void Scripts_of_a_verified_bundle_become_modules_found_by_name()
    {
        using var key = BundleWriter.CreateKey();
        // Built from the same key that signs the bundle, which is what lets the bundle pass
        // verification.
        using var trust = BundleTrust.FromKey(key);
        var loader = ContentBundles.For(_w.Engine);
        loader.Trust = trust;
        var bundle = loader.LoadFromBytes(Pack(key,
            // The announcer needs the page class, which needs the words: listed the other way round.
            ("scripts/announce.lua", Announcer),
            ("scripts/B1P3.lua", Page),
            ("scripts/words.lua", "return { hello = '你好' }"),
            ("B1P3.template.json", """{"name":"B1P3","components":[{"type":"GameObjName"}]}""")))!;
        Assert.NotNull(bundle);

        // The world's loader is watched: no one has to hand the bundle over.
        var template = Template.Parse(bundle.LoadText("B1P3.template.json")!, "b1", "B1P3");
        _w.Engine.Instantiate(template);
        Assert.EndsWith("announce B1P3,page awake B1P3(Clone) 你好", _w.Trace());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_bundle_whose_script_was_changed_after_signing_runs_nothing()
    {
        using var key = BundleWriter.CreateKey();
        using var trust = BundleTrust.FromKey(key);
        var bytes = Pack(key, ("scripts/evil.lua", "safe = true"));
        // The signed manifest stays; only the script inside is swapped.
        using var ms = new MemoryStream();
        // Written into an empty stream, because one built directly on the array could not grow
        // when the archive is updated.
        ms.Write(bytes);
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            // Deleted first, since creating an entry does not replace one of the same name.
            zip.GetEntry("scripts/evil.lua")!.Delete();
            using var w = new StreamWriter(zip.CreateEntry("scripts/evil.lua").Open());
            w.Write("pwned = true");
        }
        // Read after the block has closed the archive, because its changes are written to the
        // stream at that point.
        var tampered = ms.ToArray();
        var loader = new ContentBundleLoader(trust);
        // A refused bundle shows as a null result, not as an exception.
        Assert.Null(loader.LoadFromBytes(tampered));
        Assert.Null(_w.Lua.GetGlobal("pwned"));
    }
}
