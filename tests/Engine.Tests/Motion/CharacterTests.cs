/*
 * Plays clips on a character built from a JSON view template and checks what they move: child
 * transforms, event calls and material values. Girl registers the component type and the motion
 * data, builds the object tree, and gives the root animator its controller and the vine its
 * material. Each test then drives one of the two animators, the root's by direct Update calls and
 * the vine's by engine steps.
 */
using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.Tests.Motion;

/// <summary>Records the character's event calls in order.</summary>
public sealed class ThrowCalls : Component
{
    /// <summary>
    /// Both methods below write to this one list, so it keeps the order of calls across them; the
    /// prefix in PlayTreeIn shows which method was called.
    /// </summary>
    public readonly List<string> Calls = new();

    public void AnimThrowCall(string p) => Calls.Add(p);

    public void PlayTreeIn(string p) => Calls.Add("PlayTreeIn " + p);
}

/// <summary>A 3D character from a view template: mesh parts moved by clips through the animator, and material curves.</summary>
public sealed class CharacterTests : MotionTest
{
    /// <summary>
    /// Root and "Vine1" each have an Animator, so the throw and the rim clip play independently.
    /// "Arm" lies under "Body", which gives the curve path "Body/Arm".
    /// </summary>
    private const string Character = """
        { "name": "Cha_Girl", "components": [ { "type": "Animator" }, { "type": "ThrowCalls" } ], "children": [
            { "name": "Body", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" } ], "children": [
                { "name": "Arm", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" } ] } ] },
            { "name": "Vine1", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "Animator" } ] } ] }
        """;

    private SceneObject Girl()
    {
        // Must come before the template is built, since the template names this component only by
        // its type name.
        ComponentTypes.Register(typeof(ThrowCalls));
        MotionData.LoadFromJson("""
            { "clips": [
                { "name": "oq_anim_throw", "length": 1.6, "curves": [
                    { "path": "Body/Arm", "property": "rotation.z", "keys": [ { "time": 0, "value": [0] }, { "time": 1.6, "value": [160] } ] } ] },
                { "name": "oq_anim_fresnel_1", "length": 1.0, "curves": [
                    { "path": "", "property": "material._RimStrength", "keys": [ { "time": 0, "value": [0] }, { "time": 1, "value": [0.8] } ] },
                    { "path": "", "property": "material._RimColor", "keys": [ { "time": 0, "value": [0, 0, 0, 1] }, { "time": 1, "value": [0.6, 0.5, 0.2, 1] } ] } ] } ],
              "controllers": [ { "name": "oq_girl", "layers": [ { "states": [ { "name": "oq_anim_idle" }, { "name": "oq_anim_throw" } ] } ] } ] }
            """);
        SceneObject girl = ViewTemplate.Parse(Character, "Cha_Girl").Instantiate();
        // Only the root gets a controller. The vine's animator has none and plays its clip by
        // name.
        girl.GetComponent<Animator>().RuntimeAnimatorController = MotionData.GetController("oq_girl");
        var vine = girl.Transform.Find("Vine1").GameObject;
        // The material curves have an empty path, meaning the animator's own object, so the vine's
        // renderer needs a material for them to write to.
        vine.GetComponent<MeshRenderer>().SharedMaterial = new Material("oq_mat_vine_1");
        return girl;
    }

    [Fact]
    public void One_frame_from_0_8_to_1_31_s_of_the_throw_fires_its_events_in_time_order_and_moves_the_arm()
    {
        SceneObject girl = Girl();
        AnimationClip thr = MotionData.GetClip("oq_anim_throw");
        // registered at run time, as the character registers its calls: not in time order
        foreach ((float time, string fn, string p) in new[] { (1.3f, "AnimThrowCall", "Throw_1.3f"), (0.1f, "AnimThrowCall", "Throw_0.1f"), (0.82f, "AnimThrowCall", "Throw_0.82f"), (1.0f, "PlayTreeIn", "false") })
        {
            thr.AddEvent(new AnimationEvent { Time = time, FunctionName = fn, StringParameter = p });
        }
        var animator = girl.GetComponent<Animator>();
        // Play takes a share of the length, not seconds: 0.8 / 1.6 = 0.5.
        animator.Play("oq_anim_throw", 0, 0.8f / thr.Length);
        animator.Update(0f);
        var calls = girl.GetComponent<ThrowCalls>().Calls;
        // Drops whatever the seek itself called, so the list holds only the calls of the one long
        // frame.
        calls.Clear();

        // The frame runs from 0.8 s to 1.31 s. It crosses the events at 0.82, 1.0 and 1.3 s, and
        // the one at 0.1 s lies behind it.
        animator.Update(0.51f);

        Assert.Equal(new[] { "Throw_0.82f", "PlayTreeIn false", "Throw_1.3f" }, calls);
        Transform arm = girl.Transform.Find("Body/Arm");
        // The arm turns 160 degrees in 1.6 s, so 1.31 s gives 131.
        Assert.Equal(131f, arm.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void A_material_curve_moves_the_rim_strength_of_the_renderers_material()
    {
        SceneObject girl = Girl();
        Animator fresnel = girl.Transform.Find("Vine1").GameObject.GetComponent<Animator>();
        // Taken before play; the curve writes into this same shared material, so the test can read
        // the values from it.
        Material vine = fresnel.GetComponent<MeshRenderer>().SharedMaterial;
        fresnel.Play("oq_anim_fresnel_1", 0, 0f);
        E.StepFor(0.5, 0.05f);
        // Halfway through the 1 s clip the strength is 0.5 * 0.8 = 0.4, and the red of the rim
        // colour is 0.5 * 0.6 = 0.3.
        Assert.Equal(0.4f, vine.GetFloat("_RimStrength"), 1);
        Assert.True(vine.TryGetColor("_RimColor", out Color rim));
        Assert.Equal(0.3f, rim.R, 1);
        E.StepFor(1.0, 0.05f);
        // 1.5 s is past the end, so the last key's value is held, and the check can be tighter
        // than the one in mid-curve.
        Assert.Equal(0.8f, vine.GetFloat("_RimStrength"), 3);
    }
}
