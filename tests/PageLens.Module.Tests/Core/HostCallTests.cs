/*
 * Checks the calls the module makes out to its host. SelectPlatform.SendMessage finds an operation
 * by name and passes its argument on to the world's Bridge, which records name and argument pairs
 * in call order. An unknown name or a disconnected bridge leaves a log line and no exception. Each
 * test builds its own ModuleWorld and disposes it afterwards, since SelectPlatform and the
 * instance holders are static.
 */
using PageLens.Module.core;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Core;

public sealed class HostCallTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void CloseUnity_reaches_the_host_once_and_is_logged_by_both_layers()
    {
        _world.CreateWith<MyAndroidPlayer>("MyAndroidPlayer", out _);
        SelectPlatform.SendMessage("CloseUnity", "退出U3D");
        Assert.Equal([("CloseUnity", "退出U3D")], _world.Bridge.Calls);
        // Count compares whole lines, so each of the two layers must log the bare name; a line
        // with a prefix or the argument added would not be counted.
        Assert.Equal(2, _world.Log.Lines.Count(l => l == "CloseUnity"));
    }

    [Fact]
    public void Photo_and_video_paths_reach_the_host_unchanged()
    {
        var photo = Path.Combine(_world.Engine.PersistentDataPath, "照片 1.png");
        File.WriteAllBytes(photo, [1]);
        SelectPlatform.SendMessage("PreservationSPhoto", photo);
        SelectPlatform.SendMessage("PreservationSvideotape", "/videos/a.mp4");
        Assert.Equal([("PreservationSPhoto", photo), ("PreservationSvideotape", "/videos/a.mp4")], _world.Bridge.Calls);
    }

    [Theory]
    [InlineData("closeunity")]
    [InlineData("ToString")]
    [InlineData("GetHashCode")]
    public void Names_that_are_not_host_operations_are_logged_and_dropped(string name)
    {
        // ToString and GetHashCode exist on every .NET object, so a lookup that accepted inherited
        // methods would find them. The closeunity row shows that case matters.
        SelectPlatform.SendMessage(name, "x");
        Assert.Empty(_world.Bridge.Calls);
        Assert.True(_world.Log.Contains($"no host operation named '{name}'"));
    }

    [Fact]
    public void Without_a_host_the_call_is_logged_and_dropped()
    {
        _world.Bridge.IsConnected = false;
        SelectPlatform.SendMessage("CloseUnity", "退出U3D");
        Assert.True(_world.Log.Contains("No host is listening: CloseUnity dropped"));
    }
}

public sealed class VeskMainUIButtonTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_close_button_and_the_photo_call_reach_the_host()
    {
        var button = _world.Engine.CreateUIObject("closeUnity").AddComponent<PageLens.Engine.UI.Button>();
        var holder = _world.Engine.CreateObject("VeskMainUIButton");
        // The holder stays inactive until the button is assigned, so the component is first
        // activated with closeUnity already set.
        holder.SetActive(false);
        var vesk = holder.AddComponent<VeskMainUIButton>();
        vesk.closeUnity = button;
        holder.SetActive(true);

        button.OnClick.Invoke();
        VeskMainUIButton.GetInstance().PreservationSPhoto("/data/p.png");

        Assert.Same(vesk, VeskMainUIButton._instance);
        Assert.Equal([("CloseUnity", "退出U3D"), ("PreservationSPhoto", "/data/p.png")], _world.Bridge.Calls);
    }
}
