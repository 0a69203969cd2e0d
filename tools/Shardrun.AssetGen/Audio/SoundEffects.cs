/*
 * Synthesises the game's short sounds from code and hands each to the sink as 16-bit PCM. All but
 * the alarm go through the local function Put, which makes a buffer, lets a callback mix tones and
 * noise into it, fades the tail, then converts and writes the result. Inside a callback, order
 * matters around LowPass and Echo, since both act on what is already in the buffer and leave later
 * voices untouched. Noise seeds are fixed, so each run gives the same samples.
 */
namespace Shardrun.AssetGen.Audio;

/// <summary>The short effects under Audio/Sfx/. Names are the resource names the scenes load.</summary>
public static class SoundEffects
{
    public static void Generate(AssetSink sink)
    {
        // The callback runs before Put returns, so it can use loop variables directly. The buffer
        // does not wrap: what a voice writes past the given seconds is dropped, so allow for the
        // last start plus hold plus release. Gain applies before the soft clip, so raising it adds
        // saturation as well as level.
        void Put(string name, double seconds, Action<Mix> draw, double gain = 1.0)
        {
            var m = new Mix(Synth.Samples(seconds));
            draw(m);
            FadeTail(m);
            sink.WriteWav("Audio/Sfx/" + name, m.ToPcm(gain));
        }

        int[] shardSteps = [0, 2, 4, 7];
        for (var v = 0; v < shardSteps.Length; v++)
        {
            // The variants start at MIDI 84, 86, 88 and 91; the second note sits seven semitones
            // above the first and overlaps its release.
            var b = 84 + shardSteps[v];
            Put($"shard_pickup_{v + 1:00}", 0.2, m =>
            {
                m.Note(0, 0.04, b, Wave.Pulse25, 0.3, decay: 0.03, sustain: 0.6, release: 0.02);
                m.Note(0.045, 0.06, b + 7, Wave.Pulse25, 0.3, decay: 0.05, sustain: 0.4, release: 0.08);
            });
        }

        // A warden has seen you: a short rising sting over a hiss, sharp enough to cut through the chase music.
        Put("warden_alert", 0.45, m =>
        {
            m.Note(0, 0.05, 81, Wave.Square, 0.28, decay: 0.02, sustain: 0.8, release: 0.02);
            m.Note(0.06, 0.16, 88, Wave.Square, 0.3, decay: 0.04, sustain: 0.7, release: 0.12, vibrato: 0.02);
            m.Note(0.06, 0.16, 76, Wave.Pulse25, 0.16, release: 0.12);
            // The noise rate falls from 6000 to 3600 Hz over 0.12 s, so the hiss darkens as it
            // fades.
            m.Voice(0, 0.12, Wave.Noise, t => 6000 - 20000 * t, t => 0.12 * Math.Max(0, 1 - t / 0.12));
        });

        Put("bonus_pickup", 0.7, m =>
        {
            int[] arp = [0, 4, 7, 12, 16, 19];
            for (var i = 0; i < arp.Length; i++)
                m.Note(i * 0.045, 0.05, 79 + arp[i], Wave.Square, 0.18, release: 0.06);
            // Starts at 6 * 0.045 = 0.27 s, one step after the last arpeggio note, and repeats its
            // pitch, 79 + 19 = 98.
            m.Note(0.27, 0.2, 98, Wave.Triangle, 0.4, release: 0.2, vibrato: 0.01);
            m.Voice(0.27, 0.4, Wave.Sine, t => 3136 + 400 * Math.Sin(t * 60), t => 0.08 * Math.Max(0, 1 - t / 0.4));
        });

        Put("secret_found", 1.2, m =>
        {
            int[] notes = [69, 72, 76, 81, 84];
            for (var i = 0; i < notes.Length; i++)
                m.Note(i * 0.09, 0.12, notes[i], Wave.Triangle, 0.35, release: 0.15);
            m.Note(0.45, 0.3, 88, Wave.Pulse12, 0.12, release: 0.3, vibrato: 0.015);
            // Comes last so that all the notes are echoed: copies at 0.12, 0.24 and 0.36 s, at
            // 0.4, 0.16 and 0.064 of the level.
            m.Echo(0.12, 0.4);
        });

        // Streak levels climb: each level adds a note and starts higher.
        for (var level = 1; level <= 5; level++)
        {
            var lv = level;
            Put($"streak_{lv}", 0.35 + lv * 0.08, m =>
            {
                int[] scale = [0, 2, 4, 7, 9, 12, 14, 16];
                // Level n plays n + 1 notes from MIDI 76 + 2n: level 1 plays 78 and 80, level 5
                // six notes from 86. With eight scale entries, a level above 7 would index past
                // the end.
                for (var i = 0; i <= lv; i++)
                    m.Note(i * 0.055, 0.05, 76 + lv * 2 + scale[i], Wave.Square, 0.16, release: 0.05);
                m.Note((lv + 1) * 0.055, 0.12, 88 + lv * 2, Wave.Triangle, 0.35, release: 0.15, vibrato: 0.01);
            });
        }

        Put("run_on", 0.3, m =>
        {
            // The half sine swells the noise from silence and back while its rate climbs from 3000
            // to 15000 Hz. The pulse below rises two octaves, 300 to 1200 Hz; run_off reverses
            // both sweeps.
            m.Voice(0, 0.25, Wave.Noise, t => 3000 + 12000 * t / 0.25, t => 0.25 * Math.Sin(Math.PI * t / 0.25));
            m.Voice(0, 0.2, Wave.Pulse25, t => 300 * Math.Pow(4, t / 0.2), t => 0.15 * (1 - t / 0.2));
        });
        Put("run_off", 0.3, m =>
        {
            m.Voice(0, 0.25, Wave.Noise, t => 15000 - 12000 * t / 0.25, t => 0.2 * Math.Sin(Math.PI * t / 0.25));
            m.Voice(0, 0.2, Wave.Pulse25, t => 1200 * Math.Pow(0.25, t / 0.2), t => 0.15 * (1 - t / 0.2));
        });

        // Footsteps: metal clanks ring with inharmonic partials; soft steps are dull thuds of filtered noise; raised
        // floor panels knock hollow over the void under them.
        for (var v = 0; v < 4; v++)
        {
            // Gives 0.91, 0.97, 1.03 and 1.09, a slightly different pitch for each variant.
            var shift = 1 + (v - 1.5) * 0.06;
            // Voice sets the lowest bit of a seed, so these become 17, 49, 79 and 111, still four
            // different noises.
            var seed = (uint)(17 + v * 31);
            Put($"step_metal_{v + 1:00}", 0.14, m =>
            {
                m.Voice(0, 0.03, Wave.Noise, _ => 14000, t => 0.5 * (1 - t / 0.03), seed);
                m.Voice(0, 0.12, Wave.Sine, _ => 1730 * shift, t => 0.18 * Math.Exp(-t * 40));
                // The higher partial decays faster, 55 against 40, so the ring loses its
                // brightness first.
                m.Voice(0, 0.12, Wave.Sine, _ => 2690 * shift, t => 0.12 * Math.Exp(-t * 55));
                m.Voice(0, 0.06, Wave.Sine, t => 180 * shift - 600 * t, t => 0.3 * Math.Exp(-t * 60));
            });
            Put($"step_soft_{v + 1:00}", 0.12, m =>
            {
                m.Voice(0, 0.09, Wave.Noise, _ => 5000 * shift, t => 0.6 * Math.Exp(-t * 35) * Math.Min(1, t / 0.006), seed);
                // Filters only the noise, as the thud is mixed in afterwards. The filter also
                // lowers the noise level; the gain of 1.6 lifts the whole step.
                m.LowPass(0.85);
                m.Voice(0, 0.05, Wave.Sine, t => 110 * shift - 400 * t, t => 0.25 * Math.Exp(-t * 50));
            }, 1.6);
            Put($"step_tile_{v + 1:00}", 0.16, m =>
            {
                m.Voice(0, 0.02, Wave.Noise, _ => 8000 * shift, t => 0.45 * (1 - t / 0.02), seed);
                m.Voice(0, 0.14, Wave.Sine, t => 240 * shift - 300 * t, t => 0.32 * Math.Exp(-t * 28));
                m.Voice(0, 0.08, Wave.Sine, _ => 610 * shift, t => 0.1 * Math.Exp(-t * 45));
            });
        }

        Put("caught", 1.0, m =>
        {
            m.Voice(0, 0.08, Wave.Noise, _ => 9000, t => 0.4 * (1 - t / 0.08), 5);
            double[] steps = [72, 68, 65, 60];
            for (var i = 0; i < steps.Length; i++)
            {
                var start = 0.05 + i * 0.16;
                var note = steps[i];
                // Voice is used instead of Note because the pitch sags as it sounds, to 1 - 0.15 *
                // 0.4 = 0.94 of the note after 0.4 s. The length is written twice, and both must
                // match for the level to reach zero as the voice ends.
                m.Voice(start, i == 3 ? 0.4 : 0.15, Wave.Square, t => Synth.NoteHz(note) * (1 - 0.15 * t), t => 0.2 * Math.Max(0, 1 - t / (i == 3 ? 0.4 : 0.15)));
            }
        });

        Put("extra_life", 0.9, m =>
        {
            int[] notes = [72, 76, 79, 76, 79, 84];
            for (var i = 0; i < notes.Length; i++)
                m.Note(i * 0.075, i == 5 ? 0.3 : 0.06, notes[i], Wave.Pulse25, 0.22, release: i == 5 ? 0.2 : 0.03);
            m.Note(0.375, 0.3, 60, Wave.Triangle, 0.4, release: 0.2);
        });

        Put("continue", 0.8, m =>
        {
            foreach (var n in new[] { 67, 71, 74 }) m.Note(0, 0.12, n, Wave.Square, 0.1, release: 0.05);
            // The first chord, G major, resolves to C major here, where the bass joins. Volume is
            // per note, so four together can reach 0.36.
            foreach (var n in new[] { 72, 76, 79, 84 }) m.Note(0.16, 0.35, n, Wave.Square, 0.09, release: 0.25);
            m.Note(0.16, 0.35, 48, Wave.Triangle, 0.4, release: 0.25);
        });

        Put("game_over", 2.6, m =>
        {
            int[] line = [67, 66, 65, 63, 62, 60];
            // The last note would release until 1.5 + 0.9 + 0.5 = 2.9 s; the buffer ends at 2.6 s,
            // where FadeTail brings it to zero.
            for (var i = 0; i < line.Length; i++)
                m.Note(i * 0.3, i == 5 ? 0.9 : 0.25, line[i], Wave.Pulse25, 0.18, release: i == 5 ? 0.5 : 0.05, vibrato: i == 5 ? 0.01 : 0);
            m.Note(0, 0.9, 43, Wave.Triangle, 0.35, release: 0.1);
            m.Note(0.9, 1.3, 36, Wave.Triangle, 0.4, release: 0.4);
        });

        // The hold ends during the default decay, so the release starts from the level reached
        // there: 1 - 0.3 * 0.01 / 0.05 = 0.94.
        Put("count_tick", 0.05, m => m.Note(0, 0.015, 96, Wave.Square, 0.18, release: 0.02));

        Put("results_stamp", 0.5, m =>
        {
            // The pitch drops from 200 Hz towards 40 Hz. Added to the noise, the level can pass 1,
            // which the soft clip in ToPcm squashes.
            m.Voice(0, 0.35, Wave.Sine, t => 160 * Math.Exp(-t * 9) + 40, t => 0.8 * Math.Exp(-t * 10));
            m.Voice(0, 0.06, Wave.Noise, _ => 8000, t => 0.5 * (1 - t / 0.06), 9);
            m.Voice(0.01, 0.2, Wave.Noise, _ => 2500, t => 0.15 * Math.Exp(-t * 20), 13);
        });

        Put("grade_reveal", 1.3, m =>
        {
            int[] chord = [72, 76, 79, 83, 86];
            // Notes enter 0.05 s apart but hold for 0.6 s, so they pile up into a chord.
            for (var i = 0; i < chord.Length; i++)
                m.Note(i * 0.05, 0.6, chord[i], Wave.Triangle, 0.2, release: 0.5, vibrato: 0.006);
            m.Voice(0, 0.8, Wave.Noise, _ => 16000, t => 0.05 * Math.Sin(Math.PI * t / 0.8), 21);
            m.Echo(0.15, 0.35);
        });

        Put("level_up", 1.3, m =>
        {
            // Three groups of four climb the same C major chord, each starting one chord note
            // higher.
            int[] run = [60, 64, 67, 72, 64, 67, 72, 76, 67, 72, 76, 79];
            for (var i = 0; i < run.Length; i++)
                m.Note(i * 0.05, 0.045, run[i] + 12, Wave.Pulse25, 0.15, release: 0.03);
            foreach (var n in new[] { 84, 88, 91 }) m.Note(0.62, 0.4, n, Wave.Square, 0.08, release: 0.3, vibrato: 0.008);
            m.Note(0.62, 0.4, 60, Wave.Triangle, 0.4, release: 0.3);
        });

        Put("ui_move", 0.06, m => m.Note(0, 0.02, 81, Wave.Pulse25, 0.2, release: 0.02));
        Put("ui_confirm", 0.2, m =>
        {
            m.Note(0, 0.04, 79, Wave.Square, 0.18, release: 0.02);
            m.Note(0.05, 0.07, 86, Wave.Square, 0.18, release: 0.06);
        });
        Put("ui_back", 0.2, m =>
        {
            // Same first note as ui_confirm, then seven semitones down instead of up.
            m.Note(0, 0.04, 79, Wave.Square, 0.16, release: 0.02);
            m.Note(0.05, 0.07, 72, Wave.Square, 0.16, release: 0.06);
        });

        int[] blips = [74, 77, 79, 81];
        for (var v = 0; v < blips.Length; v++)
        {
            var n = blips[v];
            Put($"type_blip_{v + 1:00}", 0.05, m => m.Note(0, 0.018, n, Wave.Pulse12, 0.2, release: 0.015));
        }

        Put("power_activate", 0.6, m =>
        {
            // Rises two octaves, 220 to 880 Hz, with a 3% wobble 18 times a second; power_deplete
            // falls over the same range.
            m.Voice(0, 0.5, Wave.Saw, t => 220 * Math.Pow(4, t / 0.5) * (1 + 0.03 * Math.Sin(t * 2 * Math.PI * 18)), t => 0.15 * Math.Min(1, t / 0.02) * (1 - t / 0.5));
            m.Voice(0, 0.5, Wave.Square, t => 440 * Math.Pow(4, t / 0.5), t => 0.07 * (1 - t / 0.5));
            m.LowPass(0.3);
        });
        Put("power_deplete", 0.6, m =>
        {
            m.Voice(0, 0.5, Wave.Saw, t => 880 * Math.Pow(0.25, t / 0.5) * (1 + 0.03 * Math.Sin(t * 2 * Math.PI * 12)), t => 0.15 * (1 - t / 0.5));
            m.Voice(0.1, 0.4, Wave.Noise, _ => 3000, t => 0.06 * (1 - t / 0.4), 33);
            m.LowPass(0.3);
        });

        // The alarm is exactly two siren cycles long, so it can loop.
        var alarm = new Mix(Synth.Samples(1.0), wrap: true);
        // The alarm skips Put because FadeTail would leave a dip at each repeat. Both tones fit
        // whole cycles into 0.25 s (220 and 165), so the pitch changes close to a cycle's end.
        for (var k = 0; k < 2; k++)
        {
            alarm.Voice(k * 0.5, 0.25, Wave.Square, _ => 880, _ => 0.12);
            alarm.Voice(k * 0.5 + 0.25, 0.25, Wave.Square, _ => 660, _ => 0.12);
        }
        alarm.LowPass(0.4);
        sink.WriteWav("Audio/Sfx/alarm", alarm.ToPcm());

        Put("checkpoint", 1.2, m =>
        {
            // A bell: partials at non-integer ratios, each decaying at its own rate.
            double[] ratios = [1, 2.0, 2.76, 5.4];
            for (var i = 0; i < ratios.Length; i++)
            {
                var r = ratios[i];
                // Higher partials start quieter and die sooner: the last, at 4752 Hz, starts at
                // 0.055 and decays at rate 9 against 3 for the first.
                m.Voice(0, 1.1, Wave.Sine, _ => 880 * r, t => 0.22 / (i + 1) * Math.Exp(-t * (3 + 2 * i)));
            }
            m.Note(0.0, 0.05, 88, Wave.Pulse25, 0.08, release: 0.05);
        });

        Put("teleport", 0.6, m =>
        {
            // Abs folds the 3 Hz sine into six humps a second, so the pitch swings from 300 to
            // 2700 Hz and back three times.
            m.Voice(0, 0.5, Wave.Square, t => 300 + 2400 * Math.Abs(Math.Sin(t * 2 * Math.PI * 3)), t => 0.12 * (1 - t / 0.5));
            m.Voice(0, 0.5, Wave.Noise, t => 4000 + 8000 * t, t => 0.12 * Math.Sin(Math.PI * t / 0.5), 41);
            m.Echo(0.07, 0.3);
        });

        Put("door", 0.8, m =>
        {
            m.Voice(0, 0.55, Wave.Noise, _ => 1800, t => 0.3 * Math.Sin(Math.PI * t / 0.55), 51);
            // Placed here so that only the sliding noise is dulled; the voices below keep their
            // brightness.
            m.LowPass(0.7);
            m.Voice(0, 0.55, Wave.Saw, t => 55 + 10 * t, t => 0.12 * Math.Sin(Math.PI * t / 0.55));
            m.Voice(0.55, 0.2, Wave.Sine, t => 120 - 200 * t, t => 0.6 * Math.Exp(-t * 25));
            m.Voice(0.55, 0.03, Wave.Noise, _ => 9000, t => 0.3 * (1 - t / 0.03), 52);
        });

        // A door let go of with someone in its doorway: two low buzzes, it will shut once the way is clear.
        Put("door_blocked", 0.4, m =>
        {
            for (var k = 0; k < 2; k++)
            {
                // Each buzz lasts 0.11 + 0.03 = 0.14 s, leaving a 0.03 s gap before the second.
                m.Note(k * 0.17, 0.11, 50, Wave.Square, 0.16, decay: 0.02, sustain: 0.8, release: 0.03);
                m.Note(k * 0.17, 0.11, 57, Wave.Pulse25, 0.08, release: 0.03);
            }
            m.LowPass(0.5);
        });
    }

    /// <summary>A short fade at the end so no effect stops on a click.</summary>
    private static void FadeTail(Mix m)
    {
        var n = Math.Min(m.Length, Synth.Samples(0.01));
        // Walks back from the last sample, which is multiplied by 0, with the factor growing
        // towards 1. Without the cast, integer division would silence the whole tail.
        for (var i = 0; i < n; i++) m.Data[m.Length - 1 - i] *= i / (double)n;
    }
}
