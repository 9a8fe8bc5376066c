/*
 * Asks a room server for a new room with one empty POST and returns the answer's text without
 * parsing it. RequestAsync sorts the outcome in steps: a refusal for load, any other status
 * outside 2xx, an oversized body, then bad UTF-8, each mapped to a player message and a
 * RoomFailureReason. Cancellation through the caller's token is not wrapped and leaves as it was
 * thrown. Calls share no mutable state, since each builds and disposes its own handler and client.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Solvarin.Online;

/// <summary>
/// The room-creation request: one POST whose answer must be a small UTF-8 body. Every failure is a
/// <see cref="RoomFailure"/> with the creation's own player message.
/// </summary>
internal static class RoomCreation
{
    internal const int MaximumResponseBytes = 4096;

    // Kilobytes, as the handler counts them: far more than a room server sends, far less than a flood.
    internal const int MaximumHeaderKilobytes = 16;

    internal const string Failed = "部屋を作れませんでした。通信を確認してください。";
    internal const string Busy = "部屋の作成が混み合っています。少し待って試してください。";
    internal const string Invalid = "部屋の情報を確認できませんでした。";

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Posts to <paramref name="address"/> and answers the response body.</summary>
    public static async Task<string> RequestAsync(Uri address, CancellationToken token)
    {
        // With redirects off, a 3xx answer comes back as a plain status and ends as CreateFailed
        // in the range check.
        using var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = !address.IsLoopback,
            MaxResponseHeadersLength = MaximumHeaderKilobytes,
        };
        // The caller's token is the only time limit, so a slow server holds the call until that
        // token fires.
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ByteArrayContent([]) };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        try
        {
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            // Tested before the range check, which would otherwise report 429 and 503 as
            // CreateFailed.
            if (response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)
            {
                throw new RoomFailure(Busy, RoomFailureReason.CreateBusy);
            }

            if ((int)response.StatusCode is < 200 or > 299)
            {
                throw new RoomFailure(Failed, RoomFailureReason.CreateFailed);
            }

            // A response without a declared length gives null here, which compares as false; the
            // counted read below then enforces the limit.
            if (response.Content.Headers.ContentLength > MaximumResponseBytes)
            {
                throw new RoomFailure(Invalid, RoomFailureReason.CreatedRoomInvalid);
            }

            // The spare byte tells a full body from an oversized one: 4096 bytes pass, while a
            // 4097th fills the buffer, stops the loop and is refused.
            byte[] body = new byte[MaximumResponseBytes + 1];
            int length = 0;
            await using (Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                int read;
                while (length < body.Length && (read = await stream.ReadAsync(body.AsMemory(length), token).ConfigureAwait(false)) > 0)
                {
                    length += read;
                }
            }

            if (length > MaximumResponseBytes)
            {
                throw new RoomFailure(Invalid, RoomFailureReason.CreatedRoomInvalid);
            }

            try
            {
                return StrictUtf8.GetString(body, 0, length);
            }
            catch (DecoderFallbackException error)
            {
                throw new RoomFailure(Invalid, RoomFailureReason.CreatedRoomInvalid, error);
            }
        }
        catch (RoomFailure)
        {
            // Rethrown untouched, so the general catch below cannot replace a Busy or Invalid
            // outcome with Failed.
            throw;
        }
        catch (Exception error) when (!token.IsCancellationRequested)
        {
            // No connection, headers past the limit, a broken answer.
            throw new RoomFailure(Failed, RoomFailureReason.CreateFailed, error);
        }
    }
}
