#if NORVA_TEST_TOOLS
using System.Collections;
using System.Globalization;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.devscenes;

/// <summary>Shows the last frame's duration in seconds, refreshed every 1/60 second.</summary>
public sealed class TestGCAlloc : Component
{
    public Text text;

    public override void Start() => StartCoroutine(UpdateRotate());

    public IEnumerator UpdateRotate()
    {
        while (true)
        {
            if (text != null)
            {
                text.Value = Loop.DeltaTime.ToString(CultureInfo.InvariantCulture);
            }
            yield return new WaitForSeconds(1f / 60f);
        }
    }
}
#endif
