using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>The camera-shake component under the name screens place it by; it adds nothing.</summary>
public class _CameraShake : CameraShake
{
}
