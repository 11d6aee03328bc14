using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Testing.Scenes;

/// <summary>
/// A pack loader on the fake clock: reports <see cref="Steps"/> progress reports of <see cref="Stage"/>, one per
/// <see cref="StepSeconds"/>, then registers its view templates (made under the holder, inactive, as the real loader
/// does) and reports the end. It can stop reporting at a step (a stall) or fail there instead.
/// </summary>
public sealed class ScriptedPackLoad : Component, IAssetLoad
{
    public int Steps { get; set; } = 4;

    public float StepSeconds { get; set; } = 0.1f;

    /// <summary>The loading stage the reports name (5, bundle load, by default).</summary>
    public int Stage { get; set; } = 5;

    /// <summary>After this many reports the loader goes silent (a stall); -1 never.</summary>
    public int StallAfter { get; set; } = -1;

    /// <summary>When set, the load fails with this text instead of finishing.</summary>
    public string FailWith { get; set; }

    public List<(string Name, ViewTemplate Template)> Templates { get; } = new();

    public int Starts { get; private set; }

    public bool Debug { get; private set; }

    public void StartLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger)
    {
        Starts++;
        Debug = debuger;
        StartCoroutine(Run(assetLoadEvent, iType, warehouse));
    }

    public void ReLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger)
        => StartLoad(assetLoadMode, assetLoadEvent, iType, warehouse, debuger);

    private System.Collections.IEnumerator Run(IAssetLoadEvent listener, int iType, SceneObject warehouse)
    {
        for (int i = 0; i < Steps; i++)
        {
            if (i == StallAfter)
            {
                yield break;
            }
            listener.SetCurrentProcess(Stage, i, Steps, 0.5f);
            yield return new WaitForSeconds(StepSeconds);
        }
        if (FailWith != null)
        {
            listener.LoadAssetError(FailWith);
            yield break;
        }
        foreach (var (name, template) in Templates)
        {
            SceneObject copy = template.Instantiate(warehouse?.Transform, active: false);
            copy.Name = name;
            AssetUtil.SetAsset(iType, name, copy);
        }
        listener.LoadAssetFinal();
    }
}
