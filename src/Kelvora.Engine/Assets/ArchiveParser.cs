using System.Runtime.ExceptionServices;
using System.Text;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Assets;

/// <summary>
/// The worker side of an archive: its content and the parse of each asset into data the main thread turns into
/// objects. Parses are either all started at once, in parallel (an archive opened asynchronously is nearly always
/// read whole right after), or done when an asset is asked for. Safe to use from any thread.
/// </summary>
internal sealed class ArchiveParser
{
    internal abstract record Prepared;
    internal sealed record PreparedTemplate(TemplateParts Parts) : Prepared;
    internal sealed record PreparedMaterial(MaterialDocument Document, PreparedTexture? Texture) : Prepared;
    /// <summary>An image file whose header was read: the texture decodes it when its pixels are first needed.</summary>
    internal sealed record PreparedTexture(string Name, string AssetName, byte[] ImageFile) : Prepared;
    internal sealed record PreparedObject(EngineObject Asset) : Prepared;

    /// <summary>A parse done ahead: its result, or the failure to raise when the asset is asked for.</summary>
    private readonly record struct Parse(Prepared? Result, ExceptionDispatchInfo? Failure);

    private readonly Dictionary<string, Task<Parse>>? _readAhead;

    public ArchiveParser(ArchiveContent content, bool readAhead)
    {
        Content = content;
        Entries = content.Assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
        // Made on a worker, plain tasks would go to that worker's own queue, which it takes last-in first: the first
        // asset, the one asked for first, would be parsed last and alone. The shared queue serves them in order, on
        // every idle worker.
        if (readAhead)
            _readAhead = content.Assets.ToDictionary(a => a.Name, a => Task.Factory.StartNew(
                () => TryPrepare(a), CancellationToken.None, TaskCreationOptions.PreferFairness, TaskScheduler.Default), StringComparer.Ordinal);
    }

    public ArchiveContent Content { get; }

    public Dictionary<string, AssetEntry> Entries { get; }

    /// <summary>The asset parsed: by the read-ahead when there is one (waiting for it), else now. Throws what the parse threw.</summary>
    public Prepared Parsed(AssetEntry entry)
    {
        if (_readAhead is null || !_readAhead.TryGetValue(entry.Name, out var parse)) return Prepare(entry);
        return Unwrap(parse.GetAwaiter().GetResult());
    }

    /// <summary>The asset parsed on a worker, or by the read-ahead: a task to continue from, never to block a worker on.</summary>
    public Task<Prepared> ParsedAsync(AssetEntry entry)
    {
        if (_readAhead is null || !_readAhead.TryGetValue(entry.Name, out var parse)) return Task.Run(() => Prepare(entry));
        return parse.ContinueWith(done => Unwrap(done.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static Prepared Unwrap(Parse done)
    {
        done.Failure?.Throw();
        return done.Result!;
    }

    private Parse TryPrepare(AssetEntry entry)
    {
        try
        {
            return new(Prepare(entry), null);
        }
        catch (Exception e)
        {
            return new(null, ExceptionDispatchInfo.Capture(e));
        }
        finally
        {
            // Parsed once for good: the entry's bytes are not needed any more (a texture's stay, with the texture).
            if (entry.Kind != AssetKind.Texture) Content.Release(entry);
        }
    }

    private Prepared Prepare(AssetEntry entry)
    {
        var data = Content.DataOf(entry);
        var baseName = AssetKinds.BaseName(entry.Name);
        switch (entry.Kind)
        {
            case AssetKind.Template:
                return new PreparedTemplate(GlbTemplateReader.Read(data, baseName));
            case AssetKind.Material:
                var document = MaterialDocument.Parse(Utf8(data, entry));
                PreparedTexture? texture = null;
                if (document.MainTexture is { } textureName)
                {
                    // Only the texture's header is read, so it is read here rather than waited for.
                    if (Entries.TryGetValue(textureName, out var textureEntry) && textureEntry.Kind == AssetKind.Texture)
                        texture = PrepareTexture(textureEntry);
                    else Log.Warning($"The material '{entry.Name}' names the texture '{textureName}', which the archive does not hold.");
                }
                return new PreparedMaterial(document, texture);
            case AssetKind.Texture:
                return PrepareTexture(entry);
            case AssetKind.Text:
                return new PreparedObject(new TextAsset(baseName, Utf8(data, entry)));
            default:
                var controller = AnimatorControllerDocument.Parse(Utf8(data, entry));
                controller.Name = baseName;
                return new PreparedObject(controller);
        }
    }

    private PreparedTexture PrepareTexture(AssetEntry entry)
    {
        var data = Content.DataOf(entry);
        if (ImageCodec.ReadHeader(data) is null) throw new InvalidDataException($"The texture '{entry.Name}' is not a readable PNG or JPEG.");
        return new PreparedTexture(AssetKinds.BaseName(entry.Name), entry.Name, data);
    }

    private static string Utf8(byte[] data, AssetEntry entry)
    {
        try
        {
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(data).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"The asset '{entry.Name}' is not UTF-8 text.");
        }
    }
}
