/*
 * Takes a log as Base64 in a JSON body, decodes it and hands the bytes to the store, which applies
 * the profile's quota. The checks run in order: declared length, size while reading, JSON shape,
 * Base64, then quota. Each refusal answers a LogUploadAnswer with an error message and its own
 * status, and a success carries the id of the stored upload.
 */
using System.Globalization;
using Kelvora.Server.Hosting;
using Microsoft.AspNetCore.Http.Features;

namespace Kelvora.Server.Api;

/// <summary>Usage-log upload: the body carries the file's bytes in Base64. Sizes and a daily quota per profile bound what one profile may store.</summary>
internal static class LogEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/api/Logs/api/logs/base64", async (HttpContext http, ServerContext server, ILoggerFactory loggers) =>
        {
            var caller = http.Caller();
            var log = loggers.CreateLogger(typeof(LogEndpoints));
            // The limit counts the whole body, not the decoded log: Base64 turns 3 bytes into 4
            // characters, so a log of 3,000 bytes takes 4,000 plus the JSON around it.
            var maxBytes = server.LogUploads.Quota.MaxRequestBytes;
            IResult TooLarge()
            {
                log.LogWarning("Log upload refused for profile {Sid}: the request is over {MaxBytes} bytes.", caller.Sid, maxBytes);
                return WireJson.Answer(new LogUploadAnswer("", true, $"A log upload may be at most {maxBytes} bytes."), StatusCodes.Status413PayloadTooLarge);
            }

            // Without a declared length this compares null, which is false, and the request goes
            // on to the limit below.
            if (http.Request.ContentLength > maxBytes)
            {
                return TooLarge();
            }
            // Without a declared length (chunked), the limit stops the read itself.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodySize)
            {
                // This has to come before the body is read, since the limit becomes read-only once
                // reading has begun.
                bodySize.MaxRequestBodySize = maxBytes;
            }
            LogUploadRequest? body;
            // ReadAsync turns malformed JSON into null but lets this exception through, which
            // keeps the 413 apart from the 400 below.
            try
            {
                body = await WireJson.ReadAsync<LogUploadRequest>(http.Request);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return TooLarge();
            }
            if (body?.Data is null)
            {
                return WireJson.Answer(new LogUploadAnswer("", true, "Expected a JSON body with \"data\"."), StatusCodes.Status400BadRequest);
            }
            byte[] content;
            try
            {
                content = Convert.FromBase64String(body.Data);
            }
            catch (FormatException)
            {
                return WireJson.Answer(new LogUploadAnswer("", true, "\"data\" is not Base64."), StatusCodes.Status400BadRequest);
            }
            var outcome = server.LogUploads.Store(caller.Id, content);
            if (outcome.Id is not { } id)
            {
                // Rounded up so that the client is not told to return too early: 89.5 seconds
                // becomes 90.
                var seconds = (long)Math.Ceiling(outcome.RetryAfter.TotalSeconds);
                log.LogWarning("Log upload refused for profile {Sid}: its daily quota is used up for {Seconds} s.", caller.Sid, seconds);
                http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return WireJson.Answer(new LogUploadAnswer("", true, "The daily quota of log uploads is used up."), StatusCodes.Status429TooManyRequests);
            }
            return WireJson.Answer(new LogUploadAnswer(id.ToString(CultureInfo.InvariantCulture), false, ""));
        }).RequireToken();
    }
}
