using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>A single-instance service that survives scene loads once its base hook has run.</summary>
/// <typeparam name="T">The service's own type.</typeparam>
public abstract class SingletonBehaviourDontDestroy<T> : SingletonBehaviour<T> where T : SingletonBehaviourDontDestroy<T>
{
    protected sealed override bool SurvivesSceneLoads => true;

    /// <summary>Detaches the object from its parent, then keeps it through scene loads.</summary>
    protected override void AfterInit()
    {
        base.AfterInit();
        DontDestroyOnLoad(gameObject);
    }
}
