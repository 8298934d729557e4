/*
 * Copies the request body into memory while counting bytes, and turns both its own limit check and
 * the web server's 413 into TooLargeException, so callers handle one type.
 */
using Microsoft.AspNetCore.Http.Features;

namespace Pegfall.Server.Infrastructure;

/// <summary>Reads a request body whole, up to the hard limit; beyond it the request fails as HTTP 413.</summary>
public static class BodyReader
{
    public const int HardLimit = 1024 * 1024;

    public sealed class TooLargeException() : Exception("The request body is over the hard limit.");

    public static async Task<byte[]> ReadAsync(HttpContext http, CancellationToken ct)
    {
        var length = http.Request.ContentLength;
        // A missing length is null and compares false here, so such a body is measured by the loop
        // below.
        if (length > HardLimit) throw new TooLargeException();
        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's limit can't be changed once reading has begun, hence the IsReadOnly test.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = HardLimit;
        using var ms = new MemoryStream(length is > 0 and <= HardLimit ? (int)length.Value : 256);
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(buffer, ct)) > 0)
            {
                // Checked before writing, so exactly 1048576 bytes pass and one more throws.
                if (ms.Length + n > HardLimit) throw new TooLargeException();
                ms.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new TooLargeException();
        }
        return ms.ToArray();
    }
}
