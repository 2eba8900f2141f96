using System.Numerics;

namespace VexaRush.Engine;

public enum ShapeKind { Rect, Circle, Ellipse, Triangle }
