namespace Flipline.Engine.Audio;

/// <summary>The mixer's volume controls a source can follow.</summary>
public enum AudioGroup
{
    Sound = 0,
    Music = 1,
}
