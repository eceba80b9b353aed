using Engine.Core;

/// <summary>
/// Fits the main camera to the window: a window narrower than 16:9 still shows the full width of the 16:9
/// picture and more of its height; a wider one shows the full height and more width.
/// Lifecycle: on its first frame it records the camera's half height and fits; after that it fits again
/// whenever the window's aspect changes; it ends with its scene.
/// </summary>
public sealed class ResizeView : Component
{
    /// <summary>The camera's half height in world units as the scene sets it.</summary>
    public float initialSize;

    /// <summary>The aspect the pictures are made for (16/9).</summary>
    public float targetAspect = 1.7777778f;

    private float fittedAspect = float.NaN;

    /// <inheritdoc />
    protected override void Start()
    {
        var camera = Runtime.MainCamera;
        if (camera is null) return;
        initialSize = camera.OrthographicSize;
        targetAspect = 1.7777778f;
        Fit();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Runtime.Screen.Aspect != fittedAspect) Fit();
    }

    private void Fit()
    {
        var camera = Runtime.MainCamera;
        if (camera is null || initialSize <= 0) return;
        var aspect = Runtime.Screen.Aspect;
        camera.OrthographicSize = aspect < targetAspect ? initialSize * targetAspect / aspect : initialSize;
        fittedAspect = aspect;
    }
}
