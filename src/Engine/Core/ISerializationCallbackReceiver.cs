namespace Engine;

/// <summary>
/// A component told when a description has set its fields: <see cref="OnAfterDeserialize"/> runs
/// once the whole tree is built and its references resolved, before any Awake, whether or not the
/// object is active, so the component can bind what its authored fields leave open.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnAfterDeserialize();
}
