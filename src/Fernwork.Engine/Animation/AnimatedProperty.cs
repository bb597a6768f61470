namespace Fernwork.Engine.Animation;

/// <summary>What a clip curve drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,

    /// <summary>The colour of the object's sprite renderer or UI graphic.</summary>
    Color,

    /// <summary>The frame number handed to the object's <see cref="ISpriteFrameTarget"/>; never blended.</summary>
    SpriteFrame,

    /// <summary>A float property of the object's renderer's current material.</summary>
    MaterialFloat,
}

/// <summary>One curve of a clip: which object (a path below the animated one, "" for itself), which value, which component of it.</summary>
public sealed record AnimationClipCurve(string path, AnimatedProperty property, int axis, string? materialProperty, AnimationCurve curve);
