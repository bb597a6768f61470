namespace Fernwork.Engine.Animation;

/// <summary>A component that shows a numbered frame, driven by clips' sprite-frame curves.</summary>
public interface ISpriteFrameTarget
{
    void SetSpriteFrame(int frame);
}
