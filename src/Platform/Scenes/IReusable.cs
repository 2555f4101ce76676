namespace MintleSniper.Platform.Scenes;

/// <summary>
/// A component whose object may serve another instance of its template after
/// <see cref="SceneObject.Recycle"/>. A component with no lifecycle methods of its own holds no
/// state of a use and counts as reusable without this; any other component keeps its object from
/// being recycled unless it implements this.
/// </summary>
public interface IReusable
{
    /// <summary>
    /// Called while the object is still inactive, after it has been placed for its next use and
    /// before it is enabled again: put back whatever the last use changed.
    /// </summary>
    void ResetForReuse();
}
