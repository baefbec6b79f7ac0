using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>One row of the leaderboard: position, name, score, rank badge, flag and picture.</summary>
public sealed class LeaderboardEntry : Component
{
    public UiText? labelRank;
    public UiText? labelScore;
    /// <summary>The player's ISO country code.</summary>
    public string country = "";
    public string avatarURL = "";
    public UiText? labelName;
    public RankStatus? rankStatus;
    public UiPicture? imageCountry;
    public UiPicture? imageProfile;

    /// <summary>The picture (from the entry's cache, else fetched once and cached there), then the flag of <see cref="country"/>.</summary>
    public void UpdateProfile(GameEnginePlayerAccountLeaderboardEntry entry)
    {
        if (!string.IsNullOrEmpty(avatarURL))
        {
            if (entry.avatarSprite != null) SetAvatarSprite(entry.avatarSprite);
            else
            {
                PlayerAccount.GetAvatarFromURL(avatarURL, picture =>
                {
                    // The rows of an earlier opening may be gone by the time a picture arrives.
                    if (picture == null || !this.IsAlive()) return;
                    entry.avatarSprite = picture;
                    SetAvatarSprite(picture);
                });
            }
        }
        if (imageCountry != null)
        {
            var flag = GameProfile.Instance?.countryFlags?.GetFlagForCountryCode(country);
            imageCountry.Sprite = flag;
            // With no flag the place stays, empty.
            imageCountry.Color = flag != null ? Color.White : Color.Clear;
            imageCountry.GameObject.SetActive(true);
        }
    }

    public void SetAvatarSprite(PixelImage? picture)
    {
        if (imageProfile == null) return;
        imageProfile.Sprite = NetworkPictures.SpriteFromImage(picture, true);
        imageProfile.Color = Color.White;
        imageProfile.GameObject.SetActive(true);
    }
}
