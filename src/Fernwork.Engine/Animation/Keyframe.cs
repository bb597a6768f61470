namespace Fernwork.Engine.Animation;

public readonly record struct Keyframe(float time, float value);
