using System.Numerics;

namespace VexaRush.Engine;

public enum SpriteDrawMode { Simple, Tiled }
