/*
 * Loads the sample banks of content/audio through the real manager and plays them. The constructor
 * finds them in the source tree, copies them to the install folder and writes the info file beside
 * them, all before OnCreate reads that folder; Dispose then clears the shared audio state.
 */
using Engine.Audio;
using GameFramework;

namespace Framework.Tests.Audio;

/// <summary>The sample banks of content/audio, with their info file written as the content build writes it.</summary>
public class SampleBankTests : FrameworkTestBase
{
    public SampleBankTests()
    {
        AudioCfgUtil.ResetForTests();
        AudioManager.DestroyInstance();
        var source = FindSampleBanks();
        var target = Path.Combine(InstallPath, "Audio/GeneratedSoundBanks/Android");
        var banks = new List<SoundBank>();
        // GetDirectories promises no order, so the folders are sorted to give the info file the
        // same bank order on every machine.
        foreach (var folder in Directory.GetDirectories(source).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            Directory.CreateDirectory(Path.Combine(target, name));
            foreach (var file in Directory.GetFiles(folder)) File.Copy(file, Path.Combine(target, name, Path.GetFileName(file)));
            banks.Add(SoundBankReader.Read(folder, name));
        }
        File.WriteAllText(Path.Combine(target, SoundBankInfoFile.FileName), SoundBankInfoFile.Write(banks));
        AudioManager.Instance.EnableSound(true);
        AudioManager.Instance.OnCreate();
    }

    public override void Dispose()
    {
        AudioManager.Instance.OnDestroy();
        AudioCfgUtil.ResetForTests();
        AudioSystem.BankRoots = [];
        base.Dispose();
    }

    [Fact]
    public void The_sample_banks_load_and_play()
    {
        var audio = AudioManager.Instance;
        Assert.Equal(["CMD"], audio.m_LoadedSoundBank);
        Assert.True(audio.m_SoundBankDict!["Play_Amb_Hum"].IsLoop);
        Assert.Equal(0.08f, audio.GetDuration("Play_UI_Click"), 3);

        audio.PostEvent("Play_UI_Click");
        audio.PostEvent("Play_Amb_Hum");
        // Voices are listed in the order they were posted, so index 1 below is the hum.
        Assert.Equal(["Play_UI_Click", "Play_Amb_Hum"], AudioSystem.Voices.Select(v => v.EventName));
        Assert.Equal(["CMD", "Common"], audio.m_LoadedSoundBank);
        audio.SetRTPCValue("Volume_SFX", 50);
        // The parameter changes after the hum has started; the frame lets the playing voice take
        // on its new volume.
        Frame();
        Assert.Equal(0.3f, AudioSystem.Voices[1].Volume, 4);
        // The stop event removes the voice within the call, with no frame needed.
        audio.PostEvent("Stop_Amb_Hum");
        Assert.DoesNotContain(AudioSystem.Voices, v => v.EventName == "Play_Amb_Hum");
    }

    private static string FindSampleBanks()
    {
        // Climbs from the test binaries towards the drive root until a folder holds
        // content/audio/CMD, so the tests do not depend on the build output's depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "audio");
            if (Directory.Exists(Path.Combine(candidate, "CMD"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/audio");
    }
}
