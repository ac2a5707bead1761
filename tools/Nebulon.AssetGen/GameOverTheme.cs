namespace Nebulon.AssetGen;

/// <summary>
/// Game over music: 14 slow beats at 70 BPM (12 seconds) of pads and a soft bell in A minor,
/// looping. Rendered twice and the second pass kept, so the reverb and the long pad releases
/// wrap around the loop point.
/// </summary>
public static class GameOverTheme
{
    const float bpm = 70f;
    static readonly float beat = Dsp.Rate * 60f / bpm;
    const int beats = 14;

    // (start beat, length in beats, bass root, pad voicing)
    static readonly (float Start, float Length, int Root, int[] Voicing)[] chords =
    [
        (0, 4, 45, [57, 60, 64, 69]),
        (4, 4, 41, [57, 60, 65, 69]),
        (8, 3, 38, [57, 62, 65, 69]),
        (11, 3, 40, [56, 59, 64, 68]),
    ];

    // (start beat, MIDI note, ring time in seconds)
    static readonly (float Start, int Note, float Ring)[] bells =
    [
        (0, 76, 2.4f), (1.5f, 74, 1.2f), (2, 72, 1.8f), (3, 71, 1.8f),
        (4, 69, 2.6f), (6, 72, 1.6f), (7, 77, 2f),
        (8, 76, 2f), (9.5f, 74, 1.2f), (10, 77, 1.8f),
        (11, 76, 1.8f), (12, 68, 1.8f), (13, 71, 2.2f),
    ];

    public static void Write(AssetSink sink) => sink.Wav("music_gameover.wav", Render());

    static int At(float beats) => (int)MathF.Round(beats * beat);

    public static float[] Render()
    {
        int loop = At(beats);
        var pads = new float[loop * 2];
        var bellBus = new float[loop * 2];
        var bass = new float[loop * 2];

        for (int pass = 0; pass < 2; pass++)
        {
            int o = pass * loop;
            foreach (var (start, length, root, voicing) in chords)
            {
                foreach (int note in voicing)
                {
                    Instruments.Pad(pads, o + At(start), At(length), note, 0.12f, 0.9f, 0.6f, 1100f);
                }
                Instruments.SubBass(bass, o + At(start), At(length), root - 12, 0.3f);
            }
            foreach (var (start, note, ring) in bells)
            {
                Instruments.Bell(bellBus, o + At(start), note, 0.22f, ring);
            }
        }

        var reverb = new Reverb(0.86f, 0.4f);
        var mix = new float[loop];
        for (int i = 0; i < loop * 2; i++)
        {
            float send = pads[i] * 0.6f + bellBus[i];
            float wet = reverb.Process(send);
            if (i >= loop)
            {
                mix[i - loop] = Dsp.Saturate(pads[i] + bellBus[i] * 0.8f + bass[i] + wet * 0.55f);
            }
        }
        return Dsp.Normalise(mix);
    }
}
