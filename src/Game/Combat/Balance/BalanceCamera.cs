using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;

namespace Steelbay.Game;

/// <summary>
/// The balance scene's free camera: mouse look (toggled with Left Shift, left with Escape), smoothed
/// and clamped, and flying with the move axes, R up and W down, a fixed step per frame.
/// </summary>
public sealed class BalanceCamera : Component
{
    public Vector2 _mouseAbsolute, _smoothMouse;
    /// <summary>Total yaw and pitch ranges in degrees; below 360 an angle is held to half of it either way.</summary>
    public Vector2 clampInDegrees = new(360, 180);
    public Vector2 sensitivity = new(2, 2);
    public Vector2 smoothing = new(3, 3);
    /// <summary>The camera's and the body's start angles (x pitch, y yaw), in degrees.</summary>
    public Vector2 targetDirection, targetCharacterDirection;
    /// <summary>Takes the yaw in place of the camera when set.</summary>
    public GameObject? characterBody;
    public bool _mouselookEnabled, _shifted;
    /// <summary>World units per frame.</summary>
    public float flySpeed = 0.5f;
    /// <summary>Whose forward and right the flying follows; this camera when unset.</summary>
    public GameObject? defaultCamera;

    protected override void OnStart()
    {
        var e = Transform.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
        if (characterBody != null)
        {
            var b = characterBody.Transform.LocalEulerAngles;
            targetCharacterDirection = new Vector2(b.X, b.Y);
        }
    }

    protected override void OnUpdate()
    {
        var input = GameObject.Runtime.Input;
        var keys = input.Keyboard;
        var mouse = input.Mouse;
        if (keys.WentUp(Key.LeftShift)) _shifted = false;
        bool toggle = (keys.WentDown(Key.LeftShift) && !_shifted) || (keys.WentDown(Key.Escape) && _mouselookEnabled);
        if (toggle)
        {
            _shifted = true;
            _mouselookEnabled = !_mouselookEnabled;
            if (!_mouselookEnabled && keys.WentDown(Key.Escape)) _shifted = false;
            mouse.CursorLocked = _mouselookEnabled;
            mouse.CursorVisible = !_mouselookEnabled;
        }
        if (!_mouselookEnabled) return;
        mouse.CursorLocked = true;
        mouse.CursorVisible = false;

        var mapping = input.Mapping;
        var delta = new Vector2(mapping.GetAxis("Mouse X", 0), mapping.GetAxis("Mouse Y", 0)) * sensitivity * smoothing;
        _smoothMouse.X = Lerp(_smoothMouse.X, delta.X, 1f / smoothing.X);
        _smoothMouse.Y = Lerp(_smoothMouse.Y, delta.Y, 1f / smoothing.Y);
        _mouseAbsolute += _smoothMouse;
        _mouseAbsolute = Clamp(_mouseAbsolute, clampInDegrees);

        var targetOrientation = Rotation.FromEuler(targetDirection.X, targetDirection.Y, 0);
        Transform.LocalRotation = AngleAxis(-_mouseAbsolute.Y, Vector3.Transform(Vector3.UnitX, targetOrientation)) * targetOrientation;
        if (characterBody != null)
        {
            var bodyOrientation = Rotation.FromEuler(targetCharacterDirection.X, targetCharacterDirection.Y, 0);
            var body = characterBody.Transform;
            body.LocalRotation = AngleAxis(_mouseAbsolute.X, Vector3.Transform(Vector3.UnitY, body.Rotation)) * bodyOrientation;
        }
        else
        {
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * AngleAxis(_mouseAbsolute.X, Transform.InverseTransformDirection(Vector3.UnitY)));
        }

        var view = (defaultCamera ?? GameObject).Transform;
        float vertical = mapping.GetAxis("Vertical", 0), horizontal = mapping.GetAxis("Horizontal", 0);
        if (vertical != 0f) Transform.Position += view.Forward * flySpeed * vertical;
        if (horizontal != 0f) Transform.Position += view.Right * flySpeed * horizontal;
        if (keys.IsHeld(Key.R)) Transform.Position += Vector3.UnitY * flySpeed * 0.5f;
        else if (keys.IsHeld(Key.W)) Transform.Position -= Vector3.UnitY * flySpeed * 0.5f;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Each angle held to half its range either way, where the range is below a full turn.</summary>
    public static Vector2 Clamp(Vector2 angles, Vector2 range)
    {
        if (range.X < 360f) angles.X = Math.Clamp(angles.X, -range.X * 0.5f, range.X * 0.5f);
        if (range.Y < 360f) angles.Y = Math.Clamp(angles.Y, -range.Y * 0.5f, range.Y * 0.5f);
        return angles;
    }

    static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
}
