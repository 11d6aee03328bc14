using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>Sound files made in memory, and a pack bundle whose assets go into the asset registry as the pack loader puts them.</summary>
internal static class SoundFixtures
{
    /// <summary>A mono 16-bit WAV of a quiet tone of the given length.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(i * 440f * 2f * MathF.PI / rate);
        }
        return AudioClip.FromSamples("tone", samples, 1, rate).EncodedBytes.ToArray();
    }

    /// <summary>A clip of that name and length, registered in an asset group.</summary>
    public static AudioClip RegisterClip(int group, string name, float seconds)
    {
        var clip = AudioClip.FromBytes(name, Wav(seconds));
        AssetUtil.SetAsset(group, name, clip);
        return clip;
    }

    /// <summary>Opens the bundle, loads every asset on the engine's worker and main-thread halves and registers them in the group.</summary>
    public static void LoadIntoRegistry(StepEngine engine, BundleWriter writer, int group)
    {
        var bundle = AssetBundle.Open(writer.ToArray());
        var load = bundle.LoadAllAssetsAsync();
        Assert.True(engine.StepUntilReal(() => load.IsDone), "bundle assets did not load");
        string[] names = load.Names;
        object[] assets = load.AllAssets;
        for (int i = 0; i < names.Length; i++)
        {
            AssetUtil.SetAsset(group, names[i], assets[i]);
        }
    }
}
