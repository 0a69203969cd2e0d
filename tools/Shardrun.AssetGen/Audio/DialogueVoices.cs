/*
 * Turns a fixed script of conversations into WAV data, one clip per spoken box. The table holds
 * the script and the generator walks it in order, handing each line with its speaker to
 * VoiceSynth.Render and the resulting samples to the sink under a path from
 * VoiceSynth.SequencePath. A clip is identified by dialogue name, language code and position in
 * the dialogue, so the table's names and box order decide the output paths as well as the sound.
 * WriteWav adds the extension and encodes the samples; it leaves the sprite manifest alone, so
 * these clips are not listed there.
 */
namespace Shardrun.AssetGen.Audio;

/// <summary>
/// The voice clips of the game's dialogues, one per text box, babbled from the English lines in each speaker's
/// voice. The lines here are the boxes of the language file's "dialogue-NAME" banks, in order.
/// </summary>
public static class DialogueVoices
{
    /// <summary>
    /// Goes into the path of each clip as the language part, between the dialogue name and the box
    /// number. It only labels the output: the spoken text comes from the table below, so changing
    /// this value alone would give the same English lines other paths. A second language would need
    /// its own set of lines as well as its own code, because with the same code its clips would ask
    /// for paths that are already taken and the sink would throw.
    /// </summary>
    public const string Language = "ENG";

    /// <summary>
    /// The outer order only sets the order of writing, but the order of boxes inside a dialogue is
    /// part of the output: inserting a box at the front of "core" turns its clips 1 to 3 into 2 to
    /// 4, so the language bank must change in step. Names must be unique, and "cold-brief" and
    /// "cold" are separate dialogues that each count from 1. The speaker is stored per box because
    /// one dialogue can switch voices, as "intro" does. Figures inside a line, such as the hatch's
    /// eight seconds, are only text to be voiced; nothing here checks them against the game.
    /// </summary>
    public static readonly (string name, (VoiceProfile speaker, string line)[] boxes)[] Dialogues =
    [
        ("intro",
        [
            (VoiceProfile.Vesper, "Tessil? Tessil, can you hear me? The wardens have locked the whole depot down."),
            (VoiceProfile.Tessil, "Loud and clear. Listen... every shard you pick up keeps the grid alive. Keep the streak going and it lends you extra lives."),
            (VoiceProfile.Vesper, "And the wardens? Last time they nearly had me."),
            (VoiceProfile.Tessil, "Stay out of their light. If one spots you, break the line of sight and wait until it loses you."),
            (VoiceProfile.Vesper, "Shards, shadows, no heroics. Got it!"),
            (VoiceProfile.Tessil, "Good luck, Vesper. I'll be watching the cameras."),
        ]),
        ("tessil",
        [
            (VoiceProfile.Tessil, "Vesper! Over here. Four data cores, four rooms: open the tablet with Tab and they show up on the map."),
            (VoiceProfile.Tessil, "See the gold shards? They hop to a new hiding place every thirty seconds, and they blink just before they go."),
            (VoiceProfile.Tessil, "And those folders lying about are secret files. Bring them along. Nobody checks a courier's bag."),
        ]),
        ("vault-brief",
        [
            (VoiceProfile.Tessil, "The depot cores are talking. Every order the wardens got tonight came through one server vault."),
            (VoiceProfile.Vesper, "A vault. With more wardens, I suppose."),
            (VoiceProfile.Tessil, "One circles the strongbox, one watches the corridors from far off. Shut the four servers down and take the lift."),
            (VoiceProfile.Vesper, "Four servers, one lift. On my way."),
        ]),
        ("rooftops-brief",
        [
            (VoiceProfile.Vesper, "The servers went dark, but something is still sending. Up there, isn't it?"),
            (VoiceProfile.Tessil, "Four relay feeds on the rooftops. And a warden that hops between the roofs on teleporter pads."),
            (VoiceProfile.Tessil, "Cut the feeds and get to the helipad. Once they are cut, something will climb up after you. Do not wait for it."),
            (VoiceProfile.Vesper, "I never wait."),
        ]),
        ("cold-brief",
        [
            (VoiceProfile.Tessil, "The relays were fed from the harbour. An old cold store: whatever they keep there, they keep it frozen."),
            (VoiceProfile.Vesper, "Cold, dark and full of wardens. My favourite."),
            (VoiceProfile.Tessil, "The freezer hall is rows of cryo stacks. A warden walks each lane between them, and the slow ones see a long way."),
            (VoiceProfile.Tessil, "Cross a lane behind its warden and duck through the next gap. Vent the four coolant valves, then ride the freight lift."),
        ]),
        ("cold",
        [
            (VoiceProfile.Tessil, "Brr. Vesper, the stacks block their view like walls. Stay low behind them and watch which way each lane's warden walks."),
            (VoiceProfile.Tessil, "The slow ones in the outer lanes see the whole length of it. The quick one in the middle is nearly blind. Pick your moment."),
        ]),
        ("tower-brief",
        [
            (VoiceProfile.Vesper, "The freezers were full of warden frames. Hundreds, waiting to be switched on."),
            (VoiceProfile.Tessil, "And the switch is the signal tower. It broadcasts their orders to the whole city."),
            (VoiceProfile.Tessil, "Its decks are joined by teleporter pads, and two cameras watch the yard and the core. The drifter up there always takes the pad nearest to you."),
            (VoiceProfile.Vesper, "Then I keep moving. Jam the transmitters and climb to the top."),
        ]),
        ("tower",
        [
            (VoiceProfile.Tessil, "The pads are the drifter's. It steps on one and comes out on the far deck, and it always picks the pad nearest you."),
            (VoiceProfile.Tessil, "Once the transmitters go quiet, the tower wakes its watchman. It always knows where you are. Keep walking and it never catches up."),
        ]),
        ("undercroft-brief",
        [
            (VoiceProfile.Tessil, "The tower is deaf, but its cables run down into the undercroft: the old drains under the city."),
            (VoiceProfile.Vesper, "Drains. Lovely."),
            (VoiceProfile.Tessil, "Four junction boxes, deep in the crypt halls. Pull their fuses, then find the way up through the old well."),
            (VoiceProfile.Tessil, "And Vesper... something sleeps down there. When the fuses go, it wakes."),
        ]),
        ("undercroft",
        [
            (VoiceProfile.Tessil, "The crypt halls have pillars everywhere. Put one between you and a warden and it cannot see you."),
            (VoiceProfile.Tessil, "Once the last fuse is pulled, the sleeper comes for you. It is slow. Do not stop walking."),
        ]),
        ("archive-brief",
        [
            (VoiceProfile.Vesper, "The cables end in a library. Who keeps the wardens' orders on paper?"),
            (VoiceProfile.Tessil, "Someone who does not trust the network. The city archive holds the ledgers of whoever built them."),
            (VoiceProfile.Tessil, "The reading rooms are quiet, and the wardens there are quick. Find the four ledgers and take the book lift out."),
            (VoiceProfile.Vesper, "Reading by torchlight. Just like school."),
        ]),
        ("archive",
        [
            (VoiceProfile.Tessil, "Lots of files in here, Vesper. Four of them are secret, and I would very much like to read them."),
            (VoiceProfile.Tessil, "The librarians run. Let them pass along the shelves, then slip out behind them."),
        ]),
        ("foundry-brief",
        [
            (VoiceProfile.Tessil, "The ledgers name a foundry on the river. That is where the wardens are cast."),
            (VoiceProfile.Vesper, "Then that is where it stops."),
            (VoiceProfile.Tessil, "Bank the four furnaces and the line goes cold. Then out through the slag gate."),
            (VoiceProfile.Tessil, "It is hot, loud and crowded. Use the crucibles for cover, and watch the pads on the casting floor."),
        ]),
        ("foundry",
        [
            (VoiceProfile.Tessil, "The foreman's office is full of paperwork nobody reads. Two of the files in this hall are worth a look."),
            (VoiceProfile.Tessil, "When the furnaces go cold, the night shift wakes. Make for the slag gate and keep moving."),
        ]),
        ("skybridge-brief",
        [
            (VoiceProfile.Vesper, "No more wardens are being made. Where are the ones that already are?"),
            (VoiceProfile.Tessil, "Guarding the one way to the core: the skybridge, a glass walkway between the towers."),
            (VoiceProfile.Tessil, "Glass, Vesper. They will see you from everywhere. Only the planters give you cover."),
            (VoiceProfile.Vesper, "Unlock the four bridge locks and run. I can do that."),
        ]),
        ("skybridge",
        [
            (VoiceProfile.Tessil, "The bridge wardens are the city's best: quick and sharp-eyed. Count their steps before you move."),
            (VoiceProfile.Tessil, "Do not forget to look down once in a while. The view is wonderful."),
        ]),
        ("core-brief",
        [
            (VoiceProfile.Tessil, "The lift goes all the way down. This is the core, Vesper: every order the wardens ever got starts in its heart."),
            (VoiceProfile.Vesper, "Then I switch the heart off. What is in the way?"),
            (VoiceProfile.Tessil, "Everything the city has. The core climbs in rings round the reactor: the turbine hall, the galleries, the crown. Ramps, doors, cameras, pads."),
            (VoiceProfile.Tessil, "Trip the four breakers and the hatch to the heart will open. And when the last one goes, the keeper wakes."),
            (VoiceProfile.Vesper, "Shards, shadows, no heroics. One last time."),
        ]),
        ("core",
        [
            (VoiceProfile.Tessil, "Every ramp takes you up one ring. Up there the wardens see a long way: keep the consoles between you and them."),
            (VoiceProfile.Tessil, "The drifter on the galleries rides the pads and always steps out of the one nearest you. Keep clear of them."),
            (VoiceProfile.Tessil, "The hatch lever holds it open for eight seconds. Trip all four breakers first, then run for the heart."),
        ]),
        ("ending",
        [
            (VoiceProfile.Tessil, "The heart is dark. Without it, nothing holds the reserve back. From here I can reach the switch room myself."),
            (VoiceProfile.Vesper, "Then do it. Release the reserve, every last shard."),
            (VoiceProfile.Tessil, "Done. Vesper, look out of the window: the east quarter just lit up. Every street, every quarter."),
            (VoiceProfile.Vesper, "And the wardens?"),
            (VoiceProfile.Tessil, "Standing where they were. Without their orders they are just lamps on legs."),
            (VoiceProfile.Vesper, "Then I am going home. No heroics."),
        ]),
    ];

    /// <summary>
    /// Needs a sink that has not received these clips yet. Calling it twice on one sink, or giving
    /// two dialogues the same name, produces a path that is already recorded, and WriteBytes throws
    /// instead of overwriting. Each clip is on disk before the next one is rendered, so an
    /// exception halfway leaves the earlier clips in place and the later ones unwritten. A rerun
    /// with a new sink replaces clips at the same paths, but nothing here deletes old ones: after a
    /// dialogue is shortened or renamed, its former clips stay until they are removed by hand.
    /// </summary>
    public static void Generate(AssetSink sink)
    {
        // The index starts at 0 for the array while the number in the path starts at 1, hence i +
        // 1. For "intro" with its six boxes, i runs from 0 to 5 and the paths are asked for with
        // numbers 1 to 6; "tessil" then starts again at 1, which does not collide because the name
        // differs. A dialogue with an empty box array would pass through without writing anything
        // and without an error. The text and the speaker are taken from the same tuple, so a line
        // cannot end up with the voice of its neighbour.
        foreach (var (name, boxes) in Dialogues)
            for (int i = 0; i < boxes.Length; i++)
                sink.WriteWav(VoiceSynth.SequencePath(name, Language, i + 1), VoiceSynth.Render(boxes[i].line, boxes[i].speaker));
    }
}
