using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Api;

/// <summary>
/// A profile's catalogue list, written as JSON once for each list the store hands out (the store keeps a list until the
/// catalogue changes) with a gap for every package address: an address carries its expiry and signature, so only the
/// addresses are made at each request.
/// </summary>
internal sealed class CatalogueAnswer
{
    private static readonly ConditionalWeakTable<IReadOnlyList<CatalogueModel>, CatalogueAnswer> _written = new();

    private readonly byte[][] _text;
    private readonly Gap[] _gaps;

    /// <summary>One package address: its parts as signed (UTF-8) and as written in the answer (JSON-escaped).</summary>
    private sealed record Gap(byte[] ModelSid, byte[] Platform, byte[] StoredName, byte[] ModelSidText, byte[] PlatformText);

    private CatalogueAnswer(byte[][] text, Gap[] gaps)
    {
        _text = text;
        _gaps = gaps;
    }

    /// <summary>The answer of a list from the store, written when that list is first answered.</summary>
    public static CatalogueAnswer Of(IReadOnlyList<CatalogueModel> models) => _written.GetValue(models, Write);

    /// <summary>The JSON bytes, with every address signed for the profile until <paramref name="expires"/>.</summary>
    public byte[] Fill(string profileSid, string origin, long expires, PackageUrlSigner signer)
    {
        var profile = Encoding.UTF8.GetBytes(profileSid);
        var profileText = Escaped(profileSid);
        // The origin comes from the request's Host header.
        var originText = Escaped(origin);
        var expiresText = Encoding.ASCII.GetBytes(expires.ToString(CultureInfo.InvariantCulture));
        var length = 0;
        foreach (var text in _text)
        {
            length += text.Length;
        }
        var fixedPart = originText.Length + "/packages/"u8.Length + "/"u8.Length + "?profile="u8.Length + profileText.Length
            + "&expires="u8.Length + expiresText.Length + "&signature="u8.Length + 2 * PackageUrlSigner.SignatureBytes;
        foreach (var gap in _gaps)
        {
            length += fixedPart + gap.ModelSidText.Length + gap.PlatformText.Length;
        }

        var answer = new byte[length];
        var at = 0;
        Span<byte> signature = stackalloc byte[PackageUrlSigner.SignatureBytes];
        for (var i = 0; i < _text.Length; i++)
        {
            at = Put(answer, at, _text[i]);
            if (i == _gaps.Length)
            {
                break;
            }
            var gap = _gaps[i];
            signer.Sign(profile, gap.ModelSid, gap.Platform, gap.StoredName, expires, signature);
            at = Put(answer, at, originText);
            at = Put(answer, at, "/packages/"u8);
            at = Put(answer, at, gap.ModelSidText);
            at = Put(answer, at, "/"u8);
            at = Put(answer, at, gap.PlatformText);
            at = Put(answer, at, "?profile="u8);
            at = Put(answer, at, profileText);
            at = Put(answer, at, "&expires="u8);
            at = Put(answer, at, expiresText);
            at = Put(answer, at, "&signature="u8);
            foreach (var b in signature)
            {
                answer[at++] = Hex[b >> 4];
                answer[at++] = Hex[b & 0xF];
            }
        }
        return answer;
    }

    private static ReadOnlySpan<byte> Hex => "0123456789abcdef"u8;

    private static int Put(byte[] answer, int at, ReadOnlySpan<byte> part)
    {
        part.CopyTo(answer.AsSpan(at));
        return at + part.Length;
    }

    private static byte[] Escaped(string text) => JsonEncodedText.Encode(text, WireJson.Options.Encoder).EncodedUtf8Bytes.ToArray();

    private static CatalogueAnswer Write(IReadOnlyList<CatalogueModel> models)
    {
        // Each address is written as a marker first, then cut out; the random part cannot occur in a stored text by chance.
        var nonce = "gap" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var gaps = new List<Gap>();
        string Marker(CatalogueModel model, CatalogueFile file)
        {
            gaps.Add(new Gap(Encoding.UTF8.GetBytes(model.Sid), Encoding.UTF8.GetBytes(file.Platform), Encoding.UTF8.GetBytes(file.StoredName),
                Escaped(model.Sid), Escaped(file.Platform)));
            return nonce + (gaps.Count - 1).ToString("D5", CultureInfo.InvariantCulture);
        }
        var json = JsonSerializer.SerializeToUtf8Bytes(models.Select(model => CatalogueEndpoints.Entry(model, file => Marker(model, file))).ToList(), WireJson.Options);

        var text = new List<byte[]>(gaps.Count + 1);
        var from = 0;
        for (var i = 0; i < gaps.Count; i++)
        {
            var marker = Encoding.ASCII.GetBytes(nonce + i.ToString("D5", CultureInfo.InvariantCulture));
            var at = json.AsSpan(from).IndexOf(marker) + from;
            text.Add(json[from..at]);
            from = at + marker.Length;
        }
        text.Add(json[from..]);
        return new CatalogueAnswer([.. text], [.. gaps]);
    }
}
