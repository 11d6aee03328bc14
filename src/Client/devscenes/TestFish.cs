#if NORVA_TEST_TOOLS
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.devscenes;

/// <summary>Tries the fish skeletons' animations on every skeleton below the object, and lifts the seabed's fish above the scene.</summary>
public sealed class TestFish : Component, IOnGui
{
    public const string FISH_PATH = "Seabed_Scene/Fish";
    public const int FISH_LAYER = 8;

    public void OnGUI()
    {
        float x = Screen.Width - 100;
        if (Gui.Button(new RectF(x, 100, 100, 50), "Play0"))
        {
            PlayAllFish("idle");
        }
        if (Gui.Button(new RectF(x, 180, 100, 50), "Play1"))
        {
            PlayAllFish("bite");
        }
        if (Gui.Button(new RectF(x, 260, 100, 50), "Play2"))
        {
            PlayAllFish("struggle");
        }
        if (Gui.Button(new RectF(x, 340, 100, 50), "Set Priority"))
        {
            SetPriority();
        }
    }

    /// <summary>Every skeleton on the object or an active descendant from its set-up pose, its tracks cleared, looping <paramref name="name"/> on track 0 at time scale 1.</summary>
    public void PlayAllFish(string name)
    {
        Log.Error(name);
        foreach (SkeletonAnimation skeleton in GameObject.GetComponentsInChildren<SkeletonAnimation>())
        {
            skeleton.Skeleton?.SetToSetupPose();
            SkeletonAnimationState state = skeleton.AnimationState;
            if (state == null)
            {
                continue;
            }
            state.ClearTracks();
            state.TimeScale = 1f;
            state.SetAnimation(0, name, true);
        }
    }

    /// <summary>
    /// The seabed's fish on layer 8, and every mesh on it or an active descendant drawn one render queue later, each
    /// with a material of its own so that what else wears the material stays as it was.
    /// </summary>
    public void SetPriority()
    {
        Transform fish = Transform.Find(FISH_PATH);
        if (fish == null)
        {
            Log.Warning("TestFish: no " + FISH_PATH + " below " + GameObject.Name);
            return;
        }
        UIRootTools.SetLayer(fish.GameObject, FISH_LAYER);
        foreach (Renderer3D renderer in fish.GameObject.GetComponentsInChildren<Renderer3D>())
        {
            Material[] materials = renderer.SharedMaterials;
            for (int i = 0; i < materials.Length; i++)
            {
                if (materials[i] != null)
                {
                    materials[i] = new Material(materials[i]) { RenderQueue = materials[i].RenderQueue + 1 };
                }
            }
            renderer.SharedMaterials = materials;
        }
    }
}
#endif
