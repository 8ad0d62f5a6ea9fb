using Pemu.Client.Shell;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;

namespace Pemu.Client.Tests.Shell;

public class DataCoreTests : EngineTestBase
{
    private sealed class Service : Behaviour { }

    private static SceneObject MainCamera(string name = "Main Camera")
    {
        var o = new SceneObject(name) { Tag = "MainCamera" };
        o.AddComponent<Camera>();
        return o;
    }

    [Fact]
    public void Finds_the_active_DataCore_object_and_caches_it()
    {
        var inactive = new SceneObject("DataCore", active: false);
        var core = new SceneObject("DataCore");
        core.AddComponent<Service>();
        Assert.Same(core, DataCore.GetCore());
        Assert.Same(core, DataCore.Core);
        Assert.NotNull(DataCore.Get<Service>());
        Assert.Null(DataCore.Get<DataCore>());
        _ = new SceneObject("DataCore");
        Assert.Same(core, DataCore.GetCore());
        _ = inactive;
    }

    [Fact]
    public void A_destroyed_cache_searches_again_and_falls_back_to_the_main_camera_then_none()
    {
        var core = new SceneObject("DataCore");
        Assert.Same(core, DataCore.GetCore());
        EngineObject.Destroy(core);
        Host.Step();
        Assert.Null(DataCore.GetCore());
        Assert.Null(DataCore.Core.IsAlive() ? DataCore.Core : null);
        var cam = MainCamera();
        Host.Step();
        Assert.Same(cam, DataCore.GetCore());
    }

    [Fact]
    public void KeepAlive_survives_a_scene_load_and_StayAwake_stops_the_screen_sleeping()
    {
        var kept = new SceneObject("DataCore");
        kept.AddComponent<DataCore>().KeepAlive = true;
        var plain = new SceneObject("Other");
        plain.AddComponent<DataCore>();
        plain.AddComponent<StayAwake>();
        Host.Step();
        World.LoadScene();
        Assert.True(kept.IsAlive());
        Assert.False(plain.IsAlive());
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
    }

    [Fact]
    public void Default_resources_load_by_plain_concatenation()
    {
        var t = new SceneObject("tmpl");
        Resources.Register("Dravel/Default/Rows/Text", t);
        var m = new Material(name: "m");
        Resources.Register("Dravel/Default/Mat", m);
        Assert.Same(t, DataCore.LoadDefaultTemplate("Rows/Text"));
        Assert.Same(m, DataCore.LoadDefaultMaterial("Mat"));
        Assert.Null(DataCore.LoadDefaultTemplate("/Rows/Text"));
        Assert.False(t.ActiveSelf);
    }
}
