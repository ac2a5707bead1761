namespace Nebulon.AssetGen;

/// <summary>
/// In-game music: 12 bars of driving synthwave in A minor at 120 BPM, 24 seconds, looping.
/// The loop is rendered twice back to back and only the second pass is kept, so everything
/// that rings over the loop point (echoes, release tails) is already there at the start.
/// </summary>
public static class PlayTheme
{
    const float bpm = 120f;
    const int bars = 12;
    static readonly float beat = Dsp.Rate * 60f / bpm;

    // Chord roots (MIDI, bass octave) and chord tones for each bar.
    static readonly (int Root, int[] Tones)[] progression =
    [
        (33, [57, 60, 64]), (29, [53, 57, 60]), (36, [60, 64, 67]), (31, [55, 59, 62]),
        (33, [57, 60, 64]), (29, [53, 57, 60]), (36, [60, 64, 67]), (31, [55, 59, 62]),
        (38, [62, 65, 69]), (29, [53, 57, 60]), (31, [55, 59, 62]), (40, [56, 59, 64]),
    ];

    // Lead melody for bars 5-12: (bar, beat, length in beats, MIDI note).
    static readonly (int Bar, float Beat, float Length, int Note)[] melody =
    [
        (4, 0, 1, 81), (4, 1, 1, 79), (4, 2, 2, 76),
        (5, 0, 1, 77), (5, 1, 1, 76), (5, 2, 2, 72),
        (6, 0, 1, 76), (6, 1, 1, 79), (6, 2, 1, 84), (6, 3, 1, 83),
        (7, 0, 2, 86), (7, 2, 2, 83),
        (8, 0, 1, 81), (8, 1, 1, 77), (8, 2, 2, 74),
        (9, 0, 1, 84), (9, 1, 1, 81), (9, 2, 2, 77),
        (10, 0, 1, 83), (10, 1, 1, 86), (10, 2, 2, 79),
        (11, 0, 2, 80), (11, 2, 1, 83), (11, 3, 1, 88),
    ];

    static readonly int[] bassPattern = [0, 0, 12, 0, 0, 0, 12, 7];
    static readonly int[] arpPattern = [0, 1, 2, 3, 2, 1, 0, 1, 0, 1, 2, 3, 4, 3, 2, 1];

    public static void Write(AssetSink sink) => sink.Wav("music_play.wav", Render());

    static int At(int bar, float beats) => (int)MathF.Round((bar * 4 + beats) * beat);

    public static float[] Render()
    {
        int loop = At(bars, 0);
        var drums = new float[loop * 2];
        var bass = new float[loop * 2];
        var arp = new float[loop * 2];
        var lead = new float[loop * 2];

        for (int pass = 0; pass < 2; pass++)
        {
            int o = pass * loop;
            ulong hit = 0;
            for (int bar = 0; bar < bars; bar++)
            {
                var (root, tones) = progression[bar];
                for (int b = 0; b < 4; b++)
                {
                    Instruments.Kick(drums, o + At(bar, b), 0.9f);
                    if (b % 2 == 1)
                    {
                        Instruments.Snare(drums, o + At(bar, b), 0.42f, 1000 + hit++);
                    }
                }
                for (int e = 0; e < 8; e++)
                {
                    bool open = e == 7 && bar % 2 == 1;
                    float gain = e % 2 == 1 ? 0.22f : 0.12f;
                    Instruments.Hat(drums, o + At(bar, e * 0.5f), gain, open ? 0.09f : 0.018f, 2000 + hit++);
                    Instruments.Hat(drums, o + At(bar, e * 0.5f + 0.25f), 0.07f, 0.012f, 3000 + hit++);
                    Instruments.Bass(bass, o + At(bar, e * 0.5f), At(0, 0.5f), root + bassPattern[e], 0.32f);
                }
                if (bar == bars - 1)
                {
                    // Little snare roll into the top of the loop.
                    for (int k = 0; k < 4; k++)
                    {
                        Instruments.Snare(drums, o + At(bar, 3f + k * 0.25f), 0.2f + 0.1f * k, 4000 + hit++);
                    }
                }
                int[] arpTones = [tones[0] + 12, tones[1] + 12, tones[2] + 12, tones[0] + 24, tones[1] + 24];
                for (int step = 0; step < 16; step++)
                {
                    Instruments.Lead(arp, o + At(bar, step * 0.25f), At(0, 0.16f), arpTones[arpPattern[step]], 0.14f, 0.3f, 0.12f);
                }
            }
            foreach (var (bar, start, length, note) in melody)
            {
                Instruments.Lead(lead, o + At(bar, start), At(0, length) - At(0, 0.05f), note, 0.2f, 0.5f, 0.3f);
            }
        }

        // Echo on the arpeggio and the lead (dotted eighth), then sidechain pump on the bass.
        int delay = At(0, 0.75f);
        var wet = new float[loop * 2];
        for (int i = 0; i < wet.Length; i++)
        {
            float input = arp[i] + lead[i] * 0.7f;
            wet[i] = input + (i >= delay ? wet[i - delay] * 0.38f : 0f);
        }

        var mix = new float[loop];
        for (int i = 0; i < loop; i++)
        {
            int j = loop + i;
            float inBeat = (i % beat) / beat;
            float pump = 0.5f + 0.5f * Shapes.SmoothStep(0f, 0.35f, inBeat);
            float dry = drums[j] + bass[j] * pump + arp[j] * 0.6f + lead[j] + (wet[j] - arp[j] - lead[j] * 0.7f) * 0.45f;
            mix[i] = Dsp.Saturate(dry * 0.9f);
        }
        return Dsp.Normalise(mix);
    }
}
