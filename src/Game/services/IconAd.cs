using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Services;

/// <summary>One promoted game from the cross-promotion list, and its icon once downloaded.</summary>
public sealed class IconAd
{
    public int id;
    public string bundle_id = "";
    public string image_url = "";
    public bool active;
    public string image_link = "";
    public string hit_link = "";
    public Texture? myTexture;
    public bool ready;
    public Sprite? spriteRunTime;

    /// <summary>
    /// A new record from the text of one JSON object, or null when the text is not one. Only the six keys the
    /// server sends are read: an answer cannot mark an icon ready or hand the game a texture.
    /// </summary>
    public static IconAd? CreateIconFromJSON(string jsonString)
    {
        var fields = JsonFields.FromJson<ServerFields>(jsonString);
        if (fields == null)
        {
            return null;
        }

        return new IconAd
        {
            id = fields.id,
            bundle_id = fields.bundle_id ?? "",
            image_url = fields.image_url ?? "",
            active = fields.active,
            image_link = fields.image_link ?? "",
            hit_link = fields.hit_link ?? "",
        };
    }

    /// <summary>
    /// Opens the promoted game's page in the store. The id goes in as an escaped query value and must look
    /// like a package id; anything else is refused with one log line.
    /// </summary>
    public void CallIcon()
    {
        if (!UrlPolicy.IsPackageId(bundle_id))
        {
            Log.Warning("Cross-promotion: store link refused, not a package id: " + UrlPolicy.Printable(bundle_id));
            return;
        }

        Platform.OpenUrl(StorePage(bundle_id));
    }

    /// <summary>The store's page for <paramref name="packageId"/>, from the store address setting.</summary>
    public static string StorePage(string packageId)
    {
        var pattern = Platform.Settings.StoreWebUrl;
        var id = Uri.EscapeDataString(packageId);
        return pattern.Contains("{0}", StringComparison.Ordinal)
            ? pattern.Replace("{0}", id, StringComparison.Ordinal)
            : pattern + id;
    }

    /// <summary>Makes the icon from a downloaded image: the game's own copy of its pixels, and a sprite over all of it.</summary>
    internal void TakeImage(Texture downloaded)
    {
        var copy = new Texture(downloaded.Width, downloaded.Height, downloaded.Pixels.ToArray(), "Icon " + bundle_id)
        {
            Wrap = TextureWrap.Clamp,
        };
        copy.MarkChanged();
        myTexture = copy;
        spriteRunTime = Sprite.Create(copy, new Rect(0f, 0f, copy.Width, copy.Height), new Vector2(0.5f, 0.5f), 100f, bundle_id);
        ready = true;
    }

    // The server's keys, and nothing else.
    private sealed class ServerFields
    {
        public int id { get; set; }
        public string? bundle_id { get; set; }
        public string? image_url { get; set; }
        public bool active { get; set; }
        public string? image_link { get; set; }
        public string? hit_link { get; set; }
    }
}
