using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>
/// Base of the game's services: at most one registered instance per type. The instance registers when it wakes;
/// a later copy destroys its whole object before its <see cref="AfterInit"/> runs and gets no further callbacks.
/// The registration is a plain reference: destroying the registered service does not clear it, so a scene-bound
/// service (one that does not survive scene loads) notes itself when it registers, and
/// <see cref="SceneBoundSingletons.ClearAll"/> clears every noted one before its scene is built again.
/// </summary>
/// <typeparam name="T">The service's own type.</typeparam>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    static SingletonBehaviour() => EngineReset.Register(ClearInstance);

    /// <summary>
    /// The registered instance, or null until a service of this type has woken. A scene-bound service stays
    /// registered after its scene is gone, so callers that may outlive it test the reference with <c>Alive</c>.
    /// </summary>
    public static T? Instance => _instance;

    /// <summary>Forgets the registered instance; the object itself stays as it is.</summary>
    public static void ClearInstance() => _instance = null;

    /// <summary>Registration happens here; services put their set-up in <see cref="AfterInit"/>.</summary>
    protected sealed override void Awake()
    {
        if (_instance is not null)
        {
            DestroyImmediate(gameObject);
            return;
        }

        _instance = (T)this;
        if (!SurvivesSceneLoads)
        {
            SceneBoundSingletons.Add(ClearInstance);
        }

        AfterInit();
    }

    /// <summary>True for services kept through scene loads; their registration is not cleared before a reload.</summary>
    protected virtual bool SurvivesSceneLoads => false;

    /// <summary>
    /// Runs once, right after this instance registered. The base hook makes the object a root of its scene;
    /// an override calls it when it wants that.
    /// </summary>
    protected virtual void AfterInit()
    {
        transform.SetParent(null, true);
    }
}
