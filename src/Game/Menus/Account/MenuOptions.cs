using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The options: graphics quality Low, Medium or High, and sound and music on or off. Changes take
/// effect at once and are stored by the quality and audio services; the menu keeps no state.
/// </summary>
public class MenuOptions : Menu
{
    public Menu? menuHanger;
    public UiPicture? imageQualityLow, imageQualityMedium, imageQualityHigh;
    public UiPicture? imageSoundOn, imageSoundOff, imageMusicOn, imageMusicOff;
    public Color colorInactiveSettingsButton = MenuStyle.Edge;
    public Color colorActiveSettingsButton = MenuStyle.Amber;

    public override void OnMenuOpening() => base.OnMenuOpening();

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        UpdateOptions();
    }

    public void UpdateOptions()
    {
        foreach (var image in new[] { imageQualityLow, imageQualityMedium, imageQualityHigh, imageSoundOn, imageSoundOff, imageMusicOn, imageMusicOff })
            if (image != null) image.Color = colorInactiveSettingsButton;

        var audio = GameEngineAudio.Instance;
        if (audio != null)
        {
            if (audio.muteAllAudio)
            {
                Mark(imageSoundOff);
                Mark(imageMusicOff);
            }
            else
            {
                Mark(imageSoundOn);
                Mark(audio.muteMusic ? imageMusicOff : imageMusicOn);
            }
        }
        var quality = GameEngineQuality.Instance;
        if (quality == null) return;
        Mark(quality.GetQualityLevel() switch
        {
            (int)GameEngineQuality.QualityLevel.Low => imageQualityLow,
            (int)GameEngineQuality.QualityLevel.Medium => imageQualityMedium,
            (int)GameEngineQuality.QualityLevel.High => imageQualityHigh,
            _ => null,
        });
    }

    void Mark(UiPicture? image)
    {
        if (image != null) image.Color = colorActiveSettingsButton;
    }

    public void OnQualityChanged(int qualityLevel)
    {
        MenuActions.Click();
        GameEngineQuality.Instance?.SetQualityLevel(qualityLevel);
        // The shader detail depends on the level: the title data's settings (once read) apply again for the new one.
        if (PlayerAccount.Instantiated()) PlayerAccount.Instance!.titleData?.ApplyShaderLOD();
        UpdateOptions();
    }

    /// <param name="muted">The wanted state: true switches the sound on.</param>
    public void OnAudioChanged(bool muted)
    {
        MenuActions.Click();
        var audio = GameEngineAudio.Instance;
        if (audio == null) return;
        audio.muteAllAudio = !muted;
        UpdateOptions();
        if (audio.muteAllAudio) audio.StopBackgroundMusic();
        else audio.PlayBackgroundMusic(true);
    }

    /// <param name="muted">The wanted state: true switches the music on.</param>
    public void OnMusicChanged(bool muted)
    {
        MenuActions.Click();
        var audio = GameEngineAudio.Instance;
        if (audio == null) return;
        audio.muteMusic = !muted;
        UpdateOptions();
        audio.StopBackgroundMusic();
        if (!audio.muteMusic && !audio.muteAllAudio) audio.PlayBackgroundMusic(true);
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        MenuActions.ShowHub(this, menuHanger);
    }
}
