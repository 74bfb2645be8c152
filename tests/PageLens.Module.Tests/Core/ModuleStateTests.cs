using System.Reflection;
using PageLens.Module.api;
using PageLens.Module.core;
using PageLens.Module.Tests.Support;
using PageLens.Module.ui.main;

namespace PageLens.Module.Tests.Core;

/// <summary>After the reset every static field of the module is as a fresh process has it.</summary>
public sealed class ModuleStateTests
{
    // Read-only statics that hold no run's state: settings made once, lookup tables, and the shared
    // HTTP connection pool. A new read-only static must be added here, or be reset, to pass.
    private static readonly HashSet<string> Stateless =
    [
        "JsonMapper.Settings", "JsonMapper.WriteSettings", "FieldSerializer.Options",
        "LuaBindings.ComponentTypes", "NoviceguidanceUIManage.ExternScreenModels",
        "librarylodeUIManages.AccountRest", "librarylodeUIManages.PasswordRest",
        "TransferLimits.<Default>k__BackingField",
        "WebTransport.<Handler>k__BackingField", "WebTransport.<Client>k__BackingField",
        "SelectPlatform.android",
        "UrlPath.bookUrl", "UrlPath.UserBookPermissionUrl", "UrlPath.GetArBookList", "UrlPath.insertUserArLog",
        "UrlPath.libraryUserData", "UrlPath.getArCoverFile", "UrlPath.GetScoreAll", "UrlPath.AddArticleScore",
    ];

    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    [Fact]
    public void After_a_run_the_reset_leaves_every_static_field_at_its_default()
    {
        // A run that touches the holders the way reading does.
        using (var world = new ModuleWorld())
        {
            UesrDataManager.GetInstance().UserID = 42;
            GameMainInit.GmaeisTest = true;
            UrlPath.apiUrl = "https://api.invalid/";
            ArBookListModes.GetInstance().data = new ArBookListList();
            PelkoManage.Instance.MirvoState = (PelkoManage.PelkanState)1;
            ModuleRuntime.LuaFramework = null;
            EventCenter.AddEventListener(EEvent.StartUp, _ => { });
            world.Step();
        }

        ModuleState.Reset();

        var notDefault = new List<string>();
        foreach (var f in ModuleState.Statics())
        {
            if (f.IsInitOnly)
            {
                if (f.DeclaringType == typeof(EventCenter))
                {
                    continue;
                }

                if (!Stateless.Contains(Name(f)))
                {
                    notDefault.Add(Name(f) + " (read-only: reset it or list it as stateless)");
                }

                continue;
            }

            var value = f.GetValue(null);
            var empty = f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null;
            if (!Equals(value, empty))
            {
                notDefault.Add($"{Name(f)} = {value}");
            }
        }

        Assert.Empty(notDefault);
        Assert.Empty(EventCenter.Dispatcher.CallBackIds);
        Assert.Empty(EventCenter.Dispatcher.ListenerIds);
        Assert.Null(ModuleRuntime.Engine);
        Assert.Equal(0, UesrDataManager.GetInstance().UserID);
    }

    [Fact]
    public void Every_field_the_module_keeps_per_process_is_seen_by_the_reset()
    {
        // The singletons, the instance holders and the flags that the three resets of old handled
        // in part: each one must be among the fields the reset covers.
        string[] expected =
        [
            "VeskMainUIButton._instance", "GameMainInit._instance", "GameMainInit.GmaeisTest", "GameMainInit.LoggingSwitchedOff",
            "Manage.instance", "UesrDataManager._instance", "UrlPath.apiUrl", "RecoDefine.path", "RecoDefine.Coverpath",
            "ArBookListModes._instance", "ArBookData._instance", "LoadRecoImageTargetsData._instance",
            "LoadArAnimatorResourcesdata._instance", "UserBookPermissionModel._instance", "ArAnimatorResourcesList._instance",
            "bookislodingData._instance", "BookOnTrackingFoundManage._instance", "DefaultTrackableEvent.isTrackePopup",
            "DefaultTrackableEvent.isDefaultTrackable", "WebTransport._certificateValidation", "PelkoManage._instance",
            "ModuleRuntime._engine",
        ];
        var covered = ModuleState.Statics().Where(f => !f.IsInitOnly).Select(Name).ToHashSet();
        var missing = expected.Where(e => !covered.Contains(e)).ToList();
        Assert.True(missing.Count == 0, "not covered: " + string.Join(", ", missing));
    }
}
