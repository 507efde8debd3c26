/*
 * Runs a screen change as a chain: LoadScene draws the outgoing screen into the old texture,
 * OnTargetTextureSet unloads or hides that scene, SceneUnloaded re-shows or loads the next one,
 * and FireTransition starts the animation that OnPushCompleted cleans up after. The fields set at
 * the top of LoadScene carry the names, direction and unload choice through the asynchronous
 * callbacks, so the chain relies on one change running at a time. OnEnable has to create the
 * textures first.
 */
using System.Collections;
using Engine.Animation;
using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

/// <summary>
/// The stack of screens. Each push or pop takes a still of the screen being left, unloads or hides it,
/// loads or re-shows the next one drawing into a live image, and lets the transition animator move the
/// two images until its clip calls <see cref="OnPushCompleted"/>.
/// </summary>
[ContentType]
public class SceneSwitcher : Behaviour
{
    private const string TransitionCameraTag = "TransitionCamera";
    /// <summary>
    /// Replaces TransitionCameraTag on a hidden screen's camera, so a lookup by that tag does not
    /// pick it, and marks the camera to switch back on later.
    /// </summary>
    private const string PopCameraTag = "PopCamera";

    public Animator transitionAnimator = null!;
    public RawImage oldRawImage = null!;
    public RawImage currentRawImage = null!;
    public RawImage newRawImage = null!;
    public string initialScene = string.Empty;
    public Camera canvasCamera = null!;
    public GameObject transitionCanvas = null!;

    /// <summary>
    /// The screen last asked for; the next LoadScene treats it as the one to leave.
    /// </summary>
    private string sceneToLoad = string.Empty;
    private string sceneToUnload = string.Empty;
    private TransitionType currentTransition;
    private RenderTexture? _oldSceneTexture;
    private RenderTexture? _newSceneTexture;
    private bool unloadPreviousScene;
    /// <summary>
    /// For each hidden scene, the roots that were active when it was hidden. Roots already inactive
    /// are left out, so re-showing the scene does not switch them on.
    /// </summary>
    private Dictionary<string, List<GameObject>> toggleOnPushPop = [];
    private readonly Stack<string> stack = new();

    /// <summary>The names on the stack, top first.</summary>
    public IReadOnlyCollection<string> Stack => stack;

    public void LoadInitialScene(string scene) => StartRoutine(LoadScene(scene, TransitionType.Push, true, false));

    /// <summary>
    /// Keeps the screen being left loaded but hidden, so a later pop can show it without loading it
    /// again.
    /// </summary>
    public void OnPush(string s)
    {
        // NOTE: pushing the screen already on top would hide it and then show it again under itself.
        if (stack.Count > 0 && stack.Peek() == s)
        {
            Log.Warning($"Scene {s} is already the current screen; the push is ignored.");
            return;
        }

        StartRoutine(LoadScene(s, TransitionType.Push, false, false));
    }

    /// <summary>
    /// With A below B on the stack, B is removed, A is shown and B's scene is unloaded. A lone
    /// entry has nothing beneath it, so the call does nothing.
    /// </summary>
    public void OnPop()
    {
        if (stack.Count < 2)
        {
            return;
        }

        stack.Pop();
        var top = stack.Peek();
        if (string.IsNullOrEmpty(top))
        {
            return;
        }

        Log.Info(isSceneLoaded(top) ? "Should just enable objects" : "Loading " + top);
        // The peeked name is still on the stack, so it is omitted here to avoid a second entry.
        StartRoutine(LoadScene(top, TransitionType.Pop, true, true));
    }

    /// <summary>
    /// Runs in one step up to its yield and does not wait for the scene load or the animation.
    /// </summary>
    public IEnumerator LoadScene(string newScene, TransitionType transitionType, bool unloadPrevious, bool omitFromStack)
    {
        Log.Info("Loading scene " + newScene);
        unloadPreviousScene = unloadPrevious;
        // Has to precede the next assignment: going from A to B, this takes A before sceneToLoad
        // becomes B.
        sceneToUnload = sceneToLoad;
        sceneToLoad = newScene;
        currentTransition = transitionType;

        // The still must be drawn before the scene is unloaded or hidden, as its camera may go
        // with it.
        if (ScreenCamera() is { } screen)
        {
            screen.TargetTexture = _oldSceneTexture;
            screen.Render();
            screen.TargetTexture = null;
        }

        if (canvasCamera is not null)
        {
            canvasCamera.Enabled = true;
        }

        TransitionVisuals()?.SetActive(true);
        if (!omitFromStack)
        {
            stack.Push(newScene);
        }

        OnTargetTextureSet();
        yield return null;
    }

    public void OnTargetTextureSet()
    {
        Log.Info("Going to unload " + sceneToUnload);
        if (unloadPreviousScene)
        {
            if (isSceneLoaded(sceneToUnload))
            {
                Scenes.UnloadSceneAsync(sceneToUnload).Completed += _ => SceneUnloaded();
            }
            else
            {
                // Nothing to unload (the very first screen, or a scene already gone): go straight on.
                SceneUnloaded();
            }

            return;
        }

        var hidden = new List<GameObject>();
        if (Scenes.GetSceneByName(sceneToUnload) is { } scene)
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                if (!root.ActiveInHierarchy)
                {
                    continue;
                }

                root.SetActive(false);
                hidden.Add(root);
                if (root.CompareTag(TransitionCameraTag))
                {
                    if (root.GetComponent<Camera>() is { } camera)
                    {
                        camera.Enabled = false;
                    }

                    root.Tag = PopCameraTag;
                }
            }
        }

        // Stored even when empty, replacing the list from an earlier hide of the same scene.
        toggleOnPushPop[sceneToUnload] = hidden;
        SceneUnloaded();
    }

    public void SceneUnloaded()
    {
        // A scene that is still loaded is re-shown from its recorded roots; without a record it is
        // only made active.
        if (Scenes.GetSceneByName(sceneToLoad) is { } loaded)
        {
            Scenes.SetActiveScene(loaded);
            if (toggleOnPushPop.TryGetValue(sceneToLoad, out var hidden))
            {
                foreach (var go in hidden)
                {
                    go.SetActive(true);
                    if (go.CompareTag(PopCameraTag))
                    {
                        if (go.GetComponent<Camera>() is { } camera)
                        {
                            camera.Enabled = true;
                            camera.TargetTexture = _newSceneTexture;
                        }

                        go.Tag = TransitionCameraTag;
                    }
                }
            }

            FireTransition();
            return;
        }

        // Additive loading leaves hidden screens in place. The camera is looked up in the callback
        // because the new scene's objects do not exist before then.
        Scenes.LoadSceneAsync(sceneToLoad, LoadSceneMode.Additive).Completed += operation =>
        {
            if (operation.Scene is { } scene)
            {
                Scenes.SetActiveScene(scene);
            }

            if (ScreenCamera() is { } screen)
            {
                screen.TargetTexture = _newSceneTexture;
            }

            FireTransition();
        };
    }

    /// <summary>
    /// Stops the screen camera drawing into the live image and switches the overlay off until the
    /// next LoadScene.
    /// </summary>
    public void OnPushCompleted()
    {
        if (canvasCamera is not null)
        {
            canvasCamera.Enabled = false;
        }

        if (ScreenCamera() is { } screen)
        {
            screen.TargetTexture = null;
        }

        TransitionVisuals()?.SetActive(false);
    }

    /// <summary>
    /// Enabling again starts afresh: the earlier textures are released before new ones replace
    /// them, and the record of hidden roots is dropped.
    /// </summary>
    protected override void OnEnable()
    {
        ReleaseTextures();
        var graphics = Context.Renderer.Graphics;
        _oldSceneTexture = graphics.CreateRenderTexture(Context.Screen.Width, Context.Screen.Height);
        _newSceneTexture = graphics.CreateRenderTexture(Context.Screen.Width, Context.Screen.Height);
        toggleOnPushPop = [];
        if (oldRawImage is not null)
        {
            // Despite its name this image shows the incoming screen, as newRawImage does; the
            // still goes to currentRawImage.
            oldRawImage.Texture = _newSceneTexture;
        }

        if (currentRawImage is not null)
        {
            currentRawImage.Texture = _oldSceneTexture;
        }

        if (newRawImage is not null)
        {
            newRawImage.Texture = _newSceneTexture;
        }

        // Lets the first LoadScene know which scene to leave. The initial scene is loaded without
        // a stack entry or an animation.
        sceneToLoad = initialScene;
        if (!string.IsNullOrEmpty(initialScene))
        {
            Scenes.LoadSceneAsync(initialScene, LoadSceneMode.Additive);
        }
    }

    protected override void OnDestroy() => ReleaseTextures();

    private void ReleaseTextures()
    {
        foreach (var texture in new Texture?[] { _oldSceneTexture, _newSceneTexture })
        {
            if (texture is not null)
            {
                Context.Renderer.Graphics.Release(texture);
            }
        }

        // Cleared so that a later call does not release the same textures twice.
        _oldSceneTexture = _newSceneTexture = null;
    }

    private bool isSceneLoaded(string sceneName_no_extention) =>
        Scenes.LoadedScenes.Any(s => s.Name == sceneName_no_extention);

    private void FireTransition() =>
        transitionAnimator?.SetTrigger(currentTransition == TransitionType.Pop ? "Pop" : "Push");

    /// <summary>
    /// Falls back to the renderer's main camera when no object is found by the tag or the one found
    /// has no camera.
    /// </summary>
    private Camera? ScreenCamera() =>
        Scenes.FindWithTag(TransitionCameraTag)?.GetComponent<Camera>() ?? Context.Renderer.MainCamera;

    /// <summary>
    /// Null when the canvas is unset or has no child; callers then skip the overlay.
    /// </summary>
    private GameObject? TransitionVisuals() =>
        transitionCanvas is not null && transitionCanvas.Transform.ChildCount > 0 ? transitionCanvas.Transform.GetChild(0).GameObject : null;
}
