/*
 * Shows one downloaded picture inside a frame. Load measures the room available, shows the loading
 * image at full size, and fetches the bytes through NetworkRequest; when they decode, the picture
 * replaces the loading image and the frame shrinks to fit around it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Api;

/// <summary>A picture tile of the gallery: a numbered frame that downloads its picture and fits it in.</summary>
public sealed class ImageLoader : Behaviour
{
    public const float Border = 50;

    public Image? frameImg;
    public Image? image;
    public Image? loadingImg;
    public Label? indexTxt;
    public float width;
    public float height;
    public bool isinited;

    public void Load(int index, string name, string url)
    {
        // Measured on the first Load only and reused afterwards. Border is the total for both
        // sides: a parent of 800 by 600 leaves 750 by 550 for the picture.
        if (!isinited)
        {
            var parent = Node.Parent?.Rect.SizeIn(new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight)) ?? new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            width = parent.X - Border;
            height = parent.Y - Border;
            isinited = true;
        }
        if (indexTxt is not null)
        {
            indexTxt.Text = "#" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        image?.Node.SetActive(false);
        loadingImg?.Node.SetActive(true);
        frameImg?.Node.Rect.Centered(width + Border, height + Border);
        loadingImg?.Node.Rect.Centered(width, height);
        NetworkRequest.Instance?.Get(url, bytes =>
        {
            var picture = bytes is null ? null : Sprite.Decode(bytes, name);
            // The answer arrives later, when the tile may already be destroyed. After a failed
            // download or decode the loading image stays up.
            if (picture is null || IsDestroyed || image is null)
            {
                return;
            }
            Log.Write("Operation has been finished.");
            Log.Write("width: " + picture.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
            image.Sprite = picture;
            image.Node.SetActive(true);
            loadingImg?.Node.SetActive(false);
            // In an area of 750 by 550, a 1000 by 500 picture is relatively wider (2 against about
            // 1.36), so it becomes 750 by 375 and its frame 800 by 425.
            var (w, h) = Fit(picture.Width, picture.Height, width, height);
            image.Node.Rect.Centered(w, h);
            frameImg?.Node.Rect.Centered(w + Border, h + Border);
        });
    }

    /// <summary>The picture's size inside the area, aspect kept: full width when it is relatively wider, else full height.</summary>
    public static (float W, float H) Fit(float pictureW, float pictureH, float areaW, float areaH) =>
        pictureW / pictureH > areaW / areaH
            ? (areaW, areaW * pictureH / pictureW)
            : (areaH * pictureW / pictureH, areaH);
}
