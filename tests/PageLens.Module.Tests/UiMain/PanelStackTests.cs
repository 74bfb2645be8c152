/*
 * Checks how UIManager opens, stacks and closes panels that it builds from a JSON table of kinds
 * and template files. The constructor writes that table, two templates and a Canvas to hang panels
 * on, and the tests for bad tables overwrite the table before they take a manager. Reading
 * UIManager.Instance gives a new manager with its own stack, so a test about stacking must keep
 * one in a local variable. State reads a panel's opacity and whether it takes input, which is how
 * pausing, resuming and closing show.
 */
using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Engine.UI;
using PageLens.Module.Tests.Support;
using PageLens.Module.ui.main;

namespace PageLens.Module.Tests.UiMain;

public sealed class PanelStackTests : IDisposable
{
    private readonly ModuleWorld _w = new();

    public PanelStackTests()
    {
        var resources = Path.Combine(E.AssetsDirectory, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "UIPanel"));
        // A table path is relative to resources and has no ending: "UIPanel/Item" leads to
        // UIPanel/Item.template.json. Only these two kinds are listed, which the test for a
        // missing template relies on.
        WriteTable("""{"infoList":[{"panelTypeString":"Knapsack","path":"UIPanel/Knapsack"},{"panelTypeString":"ItemMessage","path":"UIPanel/Item"}]}""");
        File.WriteAllText(Path.Combine(resources, "UIPanel", "Knapsack.template.json"),
            """{"name":"Knapsack","rect":{},"components":[{"type":"KnapsackPanel"}]}""");
        File.WriteAllText(Path.Combine(resources, "UIPanel", "Item.template.json"),
            """{"name":"Item","rect":{},"components":[{"type":"BasePanel"}]}""");
        E.CreateUIObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => _w.Dispose();

    private EngineHost E => _w.Engine;

    private void WriteTable(string json) => File.WriteAllText(Path.Combine(E.AssetsDirectory, "resources", "UIPanelType.json"), json);

    private static (float Alpha, bool Input) State(BasePanel p) => (p.CanvasGroupValue.Alpha, p.CanvasGroupValue.BlocksRaycasts);

    [Fact]
    public void On_one_manager_a_second_panel_pauses_the_first_and_its_pop_resumes_it()
    {
        var manager = UIManager.Instance;
        manager.PushPanel(UIPanelType.Knapsack);
        var knapsack = manager.GetPanel(UIPanelType.Knapsack)!;
        Assert.Equal("Canvas", knapsack.Transform.Parent?.SceneObject.Name);
        // A knapsack starts fully transparent and has faded in by 0.6 s. The plain BasePanel
        // pushed later is opaque at once.
        Assert.Equal(0f, knapsack.CanvasGroupValue.Alpha);
        _w.Host.RunFor(0.6f);
        Assert.Equal((1f, true), State(knapsack));

        manager.PushPanel(UIPanelType.ItemMessage);
        var item = manager.GetPanel(UIPanelType.ItemMessage)!;
        Assert.Equal((1f, true), State(item));
        // Pausing takes away input only, so the lower panel stays fully visible.
        Assert.Equal((1f, false), State(knapsack));
        Assert.Same(item, manager.OpenPanels.First());

        manager.PopPanel();
        Assert.Equal((0f, false), State(item));
        Assert.Equal((1f, true), State(knapsack));

        // The knapsack fades out on its own exit, its input setting left alone.
        manager.PopPanel();
        _w.Host.RunFor(0.6f);
        Assert.Equal((0f, true), State(knapsack));
        // Two panels were pushed and this is the third pop, so it runs on an empty stack and must
        // do nothing.
        manager.PopPanel();
        Assert.Empty(manager.OpenPanels);
    }

    [Fact]
    public void Every_use_of_the_accessor_is_a_fresh_manager_so_pushes_make_new_panels_and_closes_change_nothing()
    {
        var manager = UIManager.Instance;
        manager.PushPanel(UIPanelType.Knapsack);
        var knapsack = (KnapsackPanel)manager.GetPanel(UIPanelType.Knapsack)!;
        _w.Host.RunFor(0.6f);

        // Each click pushes through a manager of its own, whose stack and panel cache are empty.
        // That is why two clicks give two separate items and neither pauses the knapsack.
        knapsack.OnItemButtonClick();
        knapsack.OnItemButtonClick();
        var items = E.FindObjectsOfType<BasePanel>().Where(p => p is not KnapsackPanel).ToList();
        Assert.Equal(2, items.Count);
        Assert.NotSame(items[0], items[1]);
        Assert.All(items, p => Assert.Equal((1f, true), State(p)));
        Assert.Equal((1f, true), State(knapsack));

        // The close pops a new manager's empty stack, so all three panels stay as they were.
        items[0].OnClose();
        Assert.All(items, p => Assert.Equal((1f, true), State(p)));
        Assert.Equal((1f, true), State(knapsack));
    }

    /// <summary>
    /// The rows cover a kind in the wrong letter case, a number in place of a name, a kind listed
    /// twice, and JSON cut off before its closing brackets.
    /// </summary>
    [Theory]
    [InlineData("""{"infoList":[{"panelTypeString":"Knapsack","path":"a"},{"panelTypeString":"knapsack","path":"b"}]}""", "unknown panel kind 'knapsack'")]
    [InlineData("""{"infoList":[{"panelTypeString":"2","path":"a"}]}""", "unknown panel kind '2'")]
    [InlineData("""{"infoList":[{"panelTypeString":"Shop","path":"a"},{"panelTypeString":"Shop","path":"b"}]}""", "lists Shop twice")]
    [InlineData("""{"infoList":[{"panelTypeString":"Shop","path":"a"}""", "cannot be read")]
    public void A_table_with_an_unknown_or_repeated_kind_fails_as_a_whole(string table, string logged)
    {
        WriteTable(table);
        var manager = UIManager.Instance;
        // The first row also holds a valid Knapsack entry. It must be dropped with the bad one, so
        // the push below finds no path.
        Assert.Empty(manager.PanelPaths);
        Assert.Contains(_w.Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        manager.PushPanel(UIPanelType.Knapsack);
        Assert.Empty(manager.OpenPanels);
    }

    [Fact]
    public void A_kind_without_a_template_pushes_nothing_and_says_so()
    {
        var manager = UIManager.Instance;
        // Shop is a real kind but is missing from the constructor's table.
        manager.PushPanel(UIPanelType.Shop);
        Assert.Empty(manager.OpenPanels);
        Assert.Contains(_w.Log.Lines, l => l.Contains("no template for Shop", StringComparison.Ordinal));
        Assert.Empty(E.FindObjectsOfType<BasePanel>());
    }
}
