namespace Isleherd.Engine.Audio;

/// <summary>The mixer's volumes: master scales the other three.</summary>
public enum SoundCategory { Master = 0, Effects = 1, Music = 2, Ambience = 3 }
