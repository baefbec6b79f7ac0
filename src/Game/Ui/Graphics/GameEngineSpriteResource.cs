using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Loads its picture's sprite by path in the background, turning the picture while it waits; only
/// the latest request counts. Gives the picture back its first sprite when destroyed.
/// </summary>
public sealed class GameEngineSpriteResource : Component
{
    public UiPicture? image;
    public Sprite? originalSprite;
    string _spritePath = "";
    SpriteLoad? resourceRequest;
    public bool animatedRotate = true;
    public bool isLoading;
    public Action? onCompleted;
    public string? loadedSpriteName;

    public string spritePath
    {
        get => _spritePath;
        set { _spritePath = value ?? ""; LoadSprite(); }
    }

    /// <summary>Shows the sprite at once; a later path loads again even when it is the same one.</summary>
    public Sprite? sprite
    {
        set
        {
            TakeImage();
            if (image != null) image.Sprite = value;
            loadedSpriteName = null;
        }
    }

    protected override void OnCreate()
    {
        image = GetComponent<UiPicture>();
        originalSprite = image?.Sprite;
    }

    void TakeImage() => image ??= GetComponent<UiPicture>();

    public void LoadSprite()
    {
        TakeImage();
        if (loadedSpriteName != null && loadedSpriteName == _spritePath) return;
        isLoading = true;
        var request = BuiltInSprites.StartLoad(_spritePath);
        resourceRequest = request;
        request.Completed += OnLoaded;
    }

    void OnLoaded(SpriteLoad load)
    {
        // A superseded load, or one that lands after the component is gone, changes nothing.
        if (load != resourceRequest || !this.IsAlive()) return;
        if (image != null) image.Sprite = load.Asset;
        resourceRequest = null;
        isLoading = false;
        if (image != null) image.Transform.LocalRotation = Quaternion.Identity;
        loadedSpriteName = load.Path;
        onCompleted?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (isLoading && animatedRotate && image != null)
            image.Transform.Rotate(new Vector3(0, 0, -360f * GameObject.Runtime.Clock.Delta));
    }

    protected override void OnDestroyed()
    {
        resourceRequest = null;
        if (image.IsAlive()) image!.Sprite = originalSprite;
    }
}
