using System.Runtime.InteropServices;
using SkiaSharp;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>A decoded picture: rows top to bottom, four bytes (red, green, blue, alpha) a pixel.</summary>
public sealed record CPPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// Turns a downloaded PNG or JPEG into pixels. The bytes come from a server, so every outcome other
/// than a whole picture within the side limit is an error with a reason in words. The size is read
/// from the header before any pixel memory is taken, so a small file that declares a huge picture
/// costs nothing. Decoding is Skia's (its codecs are fuzzed continuously); the earlier decoder spun
/// for ever on some damaged JPEGs.
/// </summary>
public static class CPPictureDecoder
{
    public static CPPicture? Decode(byte[] body, int maxSide, out string error)
    {
        // The codec owns the stream and releases it with itself.
        using var codec = SKCodec.Create(new SKMemoryStream(body), out var opened);
        if (codec == null)
        {
            error = $"Damaged picture: not an image format the game can read ({Words(opened)})";
            return null;
        }
        // What the game's texture download reads: PNG and JPEG, nothing else Skia happens to know.
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            error = $"Damaged picture: {codec.EncodedFormat} is not a format the game reads (PNG or JPEG)";
            return null;
        }
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
        {
            error = $"Picture of {width}×{height} is over the limit of {maxSide}×{maxSide}";
            return null;
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        SKCodecResult result;
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try { result = codec.GetPixels(info, pin.AddrOfPinnedObject()); }
        finally { pin.Free(); }
        if (result != SKCodecResult.Success)
        {
            // Incomplete input would give a picture with a grey or half-drawn bottom: not shown.
            error = $"Damaged picture: {Words(result)}";
            return null;
        }
        error = "";
        return new CPPicture(width, height, pixels);
    }

    private static string Words(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput => "the data ends before the picture does",
        SKCodecResult.ErrorInInput => "the picture data is damaged",
        SKCodecResult.InvalidInput => "the data is not a picture",
        SKCodecResult.InvalidConversion => "its colours cannot be converted",
        SKCodecResult.InvalidScale or SKCodecResult.InvalidParameters => "its size cannot be read",
        SKCodecResult.Unimplemented => "it uses a feature the decoder does not have",
        SKCodecResult.CouldNotRewind => "the data could not be read again",
        SKCodecResult.InternalError => "the decoder failed",
        _ => result.ToString(),
    };
}
