using Gritwheel.Engine;

namespace Gritwheel.Game.Services;

/// <summary>Sits in the main scene: makes the one data hub, opens the resource package and runs the hub's clock.</summary>
public class DataManagerUpdate : Behaviour
{
    protected override void Awake()
    {
        Log.Info("DataManagerUpdate.Awake");
        if (DataManager.inst.IsAlive()) return;
        var data = gameObject.AddComponent<DataManager>();
        data.Init();
        StartCoroutine(data.LoadAssetBundles());
    }

    protected override void Update()
    {
        var d = DataManager.inst;
        if (d.IsAlive()) d!.Step();
    }

    protected override void OnDestroy() => Log.Info("DataManagerUpdate.OnDestroy");
}
