/*
 * Fills the profile card and switches between its three faces. ShowProfile is the main entry: it
 * writes the profile's data, asks for the avatar picture, which may arrive later, and restarts the
 * VIP countdown. ShowState keeps the faces exclusive, and OnUpdate turns the spinner while the
 * loading face is visible. Whoever shows the card should call Close when leaving, to stop the
 * countdown.
 */
using System.Globalization;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The profile card: name, account id, league, rank badge and XP, country flag, picture and the VIP
/// state with its countdown. One of three states shows at a time: the profile, loading, not found.
/// </summary>
public sealed class PanelProfile : Component
{
    /// <summary>
    /// The timer is cancelled by this name, so it must match the method given to InvokeRepeating;
    /// nameof keeps the two together through a rename.
    /// </summary>
    public const string UpdateExpireInvocation = nameof(UpdateExpire);

    public GameObject? panelProfile, panelLoading, panelUserNotFound;
    public GameObject? panelGetVIP, panelIsVIP;
    public UiText? labelVIPExpires;
    public UiText? labelUserNotFound;
    public Transform? imageSpinner;
    public UiText? labelUserName, labelPlayerAccountID, labelLeague;
    public RankStatus? rankStatus;
    public XPBar? xpBar;
    public UiText? labelXP;
    public UiPicture? imageProfilePicture;
    public CountryFlags? countryFlags;
    public UiPicture? imageCountry;
    public PlayerAccountProfile? currentProfile;

    static string GameName => GameEngine.buildConfiguration?.appName ?? "";

    public void ShowProfile(PlayerAccountProfile profile)
    {
        // Set first, because the avatar callback compares against it to see whether its picture is
        // still wanted.
        currentProfile = profile;
        ShowState(panelProfile);
        SetText(labelUserName, profile.userDisplayName);
        SetText(labelPlayerAccountID, "ID: " + profile.userPlayerAccountID);
        SetPicture(profile.userProfilePicture);

        var table = GameProfile.Instance?.rankDefinition;
        // Without a rank table the league, badge and XP keep what they showed before.
        if (table != null)
        {
            var info = table.GetRankInfo(profile.xp);
            rankStatus?.SetRank(info);
            SetText(labelLeague, (info.league?.name ?? "") + " League");
            xpBar?.Set(info);
            // Progress counts within the current rank: 120 gained of 500 needed reads "120 / 500".
            SetText(labelXP, info.xpRelativeToRank.ToString(CultureInfo.InvariantCulture) + " / "
                + info.xpRequiredForNextRank.ToString(CultureInfo.InvariantCulture));
        }

        var flag = (countryFlags ?? GameProfile.Instance?.countryFlags)?.GetFlagForCountryCode(profile.userData?.Location);
        if (imageCountry != null)
        {
            // An unknown country hides the picture instead of leaving the last profile's flag.
            imageCountry.GameObject.SetActive(flag != null);
            imageCountry.Sprite = flag;
        }

        if (!string.IsNullOrEmpty(profile.userAccountInfo?.AvatarUrl))
        {
            PlayerAccount.GetAvatarFromURL(profile.userAccountInfo.AvatarUrl, picture =>
            {
                // A picture for a card since shown with another profile is dropped.
                if (picture != null && this.IsAlive() && ReferenceEquals(currentProfile, profile)) SetPicture(picture);
            });
        }

        // A timer from an earlier call goes first; otherwise repeated calls would stack timers,
        // and the countdown would run on after VIP has ended.
        CancelInvoke(UpdateExpireInvocation);
        bool vip = GameProfile.Instance?.IsVIP() ?? false;
        panelIsVIP?.SetActive(vip);
        panelGetVIP?.SetActive(!vip);
        if (vip)
        {
            InvokeRepeating(UpdateExpire, 0.5f, 0.5f);
            // The first repeat comes only after half a second, so the label is filled at once.
            UpdateExpire();
        }
    }

    void SetPicture(Steelbay.Common.PixelImage? picture)
    {
        // A missing picture leaves the present one in place.
        if (imageProfilePicture == null || picture == null) return;
        imageProfilePicture.Sprite = NetworkPictures.SpriteFromImage(picture, true);
        imageProfilePicture.Color = Color.White;
    }

    public void UpdateExpire() => SetText(labelVIPExpires, "Expires in " + GameProfile.Instance?.GetVIPExpireTime());

    public void ShowLoading() => ShowState(panelLoading);

    public void ShowProfileNotFound()
    {
        ShowState(panelUserNotFound);
        SetText(labelUserNotFound, "USER DIDN'T PLAY " + GameName.ToUpperInvariant() + " YET.");
    }

    void ShowState(GameObject? state)
    {
        // A null state matches no existing panel, so it would hide all three.
        foreach (var panel in new[] { panelProfile, panelLoading, panelUserNotFound })
            panel?.SetActive(ReferenceEquals(panel, state));
    }

    protected override void OnUpdate()
    {
        if (imageSpinner == null || panelLoading == null || !panelLoading.ActiveInHierarchy) return;
        // One full turn per second, converted to radians: a Delta of 0.02 gives -7.2 degrees,
        // about -0.126.
        float turn = -360f * GameObject.Runtime.Clock.Delta * MathF.PI / 180f;
        imageSpinner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
    }

    /// <summary>Shares the account id; only on touch builds and for the local player's own card.</summary>
    public void OnShareClicked()
    {
        var build = GameEngine.buildConfiguration;
        if (build == null || !build.touchSupported || currentProfile == null || !currentProfile.isLocalUser) return;
        MenuActions.Click();
        GameEngineSharing.Instance?.ShareText("My " + GameName + " Profile ID", currentProfile.userPlayerAccountID);
    }

    public void Close() => CancelInvoke(UpdateExpireInvocation);

    static void SetText(UiText? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }
}
