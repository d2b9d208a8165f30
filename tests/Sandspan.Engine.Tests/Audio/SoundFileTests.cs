using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Tests.Audio;

/// <summary>The sound file beside the speakers: when it cannot be written, it stops and nothing else does.</summary>
public sealed class SoundFileTests
{
    /// <summary>
    /// A file on a disk that takes so many bytes and then is full; a buffered file stream may
    /// first say so when it is flushed.
    /// </summary>
    private sealed class FillingDisk(long room, bool flushFails) : MemoryStream
    {
        public override void Flush()
        {
            if (flushFails)
            {
                throw new IOException("No space left on device");
            }
        }

        // A derived memory stream takes every write through here.
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Position + count > room)
            {
                throw new IOException("No space left on device");
            }
            base.Write(buffer, offset, count);
        }
    }

    private sealed class Speakers : IAudioBackend
    {
        public int Frames;

        public void Sync(AudioSystem system) => Frames++;
    }

    [Theory]
    [InlineData("while it plays", 100_000L, false)]
    [InlineData("when its header is brought up to date", long.MaxValue, true)]
    public void A_sound_file_on_a_full_disk_stops_with_one_line_and_the_speakers_play_on(string when, long room, bool flushFails)
    {
        using var h = new HeadlessHost();
        var speakers = new Speakers();
        var file = new AudioMixdown(new FillingDisk(room, flushFails));
        AudioSystem.Of(h.Host).Backend = new AudioBackendPair(speakers, file);
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("hum", 8000, 1, 8000);
        source.loop = true;
        source.Play();

        h.StepSeconds(3.0);
        file.Dispose();

        Assert.True(h.FrameCount == speakers.Frames, $"the speakers stopped {when}");
        Assert.True(source.isPlaying);
        Assert.Single(h.Host.Log.Entries, e => e.Message.StartsWith("Audio: ", StringComparison.Ordinal));
        Assert.Equal(1, h.Host.Log.CountOf("could not be written", LogLevel.Warning));
        Assert.Equal(0, h.Host.Log.ErrorCount);
    }
}
