/*
 * Eight threads look up every picture and sound in the default catalogue's media folder, and the
 * results are compared by reference. Each worker writes only its own slot of the two result
 * arrays, so they need no lock, and the asserts wait until all workers have been joined.
 */
namespace Nebulon.Tests.Assets;

using Nebulon.Platform;

/// <summary>One catalogue shared by games on several threads: every thread that asks for a file gets the one kept.</summary>
public sealed class SharedCatalogTests
{
    [Fact]
    public void ThreadsAskingAtOnceGetTheSameSpritesAndSounds()
    {
        var catalog = AssetCatalog.Default();
        var media = Path.Combine(catalog.Root, "media");
        var pictures = Directory.GetFiles(media, "*.png").Select(Path.GetFileNameWithoutExtension).ToArray();
        var sounds = Directory.GetFiles(media, "*.wav").Select(Path.GetFileNameWithoutExtension).ToArray();
        const int threads = 8;
        var sprites = new Sprite[threads][];
        var clips = new AudioClip[threads][];
        // Holds each worker until all eight have arrived, so that the lookups compete instead of
        // one early thread filling the catalogue alone.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            sprites[t] = pictures.Select(n => catalog.Sprite(n!)).ToArray();
            clips[t] = sounds.Select(n => catalog.Clip(n!)).ToArray();
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        for (var t = 1; t < threads; t++)
        {
            // Identity is what counts: an equal sprite loaded a second time would fail here.
            Assert.Equal(sprites[0], sprites[t], ReferenceEqualityComparer.Instance);
            Assert.Equal(clips[0], clips[t], ReferenceEqualityComparer.Instance);
        }

        Assert.Equal(sprites[0], pictures.Select(n => catalog.Sprite(n!)), ReferenceEqualityComparer.Instance);
    }
}
