/*
 * Builds a one-legged walker in code and animates it. Build nests hip, thigh, knee and shin under
 * the Walker object, then binds rotation curves made by Keys to two of the joints. The Animator on
 * Walker plays the clip through its controller, and the clip's event reaches Footsteps on the same
 * object.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;

namespace Steelbay.Samples;

/// <summary>A leg of three joints swung by a looping clip; the clip's event calls "MechFootDown" on each step.</summary>
static class AnimationSample
{
    public static void Build(Scene scene)
    {
        SampleKit.MainCamera(new Vector3(5, 3, -6), new Vector3(0, 1.5f, 0));
        SampleKit.Sun(new Vector3(40, -40, 0));
        SampleKit.Shape("Ground", MeshPrimitives.Plane(10, 10), Vector3.Zero, Color.FromBytes(80, 86, 94));

        var rig = new GameObject("Walker");
        rig.Transform.Position = new Vector3(0, 3.2f, 0);
        var hip = SampleKit.Shape("Hip", MeshPrimitives.Box(new Vector3(0.5f, 0.5f, 0.5f)), Vector3.Zero, Color.FromBytes(200, 200, 210), rig.Transform).Transform;
        var thigh = SampleKit.Shape("Thigh", MeshPrimitives.Box(new Vector3(0.3f, 1.4f, 0.3f)), new Vector3(0, -0.8f, 0), Color.FromBytes(220, 120, 60), hip).Transform;
        // The thigh box is 1.4 tall, so -0.7 puts this empty pivot at its lower end and the shin
        // bends about its own top.
        var knee = new GameObject("Knee", thigh).Transform;
        knee.LocalPosition = new Vector3(0, -0.7f, 0);
        SampleKit.Shape("Shin", MeshPrimitives.Box(new Vector3(0.25f, 1.4f, 0.25f)), new Vector3(0, -0.7f, 0), Color.FromBytes(240, 170, 80), knee);

        // Binding paths are object names below Walker, so renaming a part breaks its curve. Both
        // curves end on their starting value, so the loop has no jump.
        var walk = new AnimationClip("Walk", loop: true)
            .Bind("Hip", ClipProperty.RotationX, Keys((0, -30), (0.5f, 30), (1, -30)))
            .Bind("Hip/Thigh/Knee", ClipProperty.RotationX, Keys((0, 0), (0.25f, 50), (0.5f, 0), (1, 0)))
            .AddEvent(0.5f, "MechFootDown");
        var controller = new AnimatorController("Walker");
        controller.AddState("Walk", walk);
        var animator = rig.AddComponent<Animator>();
        animator.Controller = controller;
        rig.AddComponent<Footsteps>();
    }

    static AnimationCurve Keys(params (float t, float v)[] keys)
    {
        var c = new AnimationCurve(keys.Select(k => new Keyframe(k.t, k.v)).ToArray());
        c.SmoothTangents();
        return c;
    }
}

/// <summary>Receives the walk clip's event.</summary>
sealed class Footsteps : Component
{
    int steps;
    void MechFootDown() => Log.Info("Footsteps: step " + ++steps);
}
