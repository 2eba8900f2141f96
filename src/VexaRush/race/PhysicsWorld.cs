/*
 * Holds mutable settings with preset values and no behaviour of its own. PhysicsWorldSystem
 * creates one instance and its Init registers that same object as a device service, so code that
 * looks the service up must run after Init.
 */
using System.Numerics;

namespace VexaRush.Race;

/// <summary>2D physics settings. The race decides every contact with its own boxes and never simulates.</summary>
public sealed class PhysicsWorld
{
    public Vector2 gravity = new(0f, -20f);
    public int velocityIterations = 10;
    public int positionIterations = 10;
    public float velocityThreshold = 1.0f;
    public float maxLinearCorrection = 0.2f;
    public float maxAngularCorrection = 8.0f;
    public float maxTranslationSpeed = 100.0f;
    public float maxRotationSpeed = 360.0f;
    public float baumgarteScale = 0.2f;
    public float baumgarteTimeOfImpactScale = 0.75f;
    public float timeToSleep = 0.5f;
    public float linearSleepTolerance = 0.01f;
    public float angularSleepTolerance = 2.0f;
    public float defaultContactOffset = 0.01f;
    /// <summary>
    /// A stored value like the rest: setting it to true starts no stepping here.
    /// </summary>
    public bool autoSimulation = true;
    public bool queriesHitTriggers = true;
    public bool queriesStartInColliders = true;
    public bool callbacksOnDisable = true;
    public bool reuseCollisionCallbacks = false;
    public bool autoSyncTransforms = true;
}
