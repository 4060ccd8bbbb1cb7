/*
 * Copies the sound banks of the content folder into the install folder and lists them in one info
 * file. SoundBankReader reads each bank folder before anything is copied, so a bank that fails to
 * read leaves an error in the shared report and no files. Pipeline.Build calls Write late in a
 * run, and the info file is left out if the report holds an error by then.
 */
using Engine.Audio;

namespace ContentBuilder;

/// <summary>
/// Sound banks: every folder of content/audio holding a "bank.json" is checked (description and clips), copied to
/// "Audio/GeneratedSoundBanks/Android" with the clips it names, and listed in "SoundbanksInfo.xml" there.
/// </summary>
internal static class AudioBanks
{
    public const string SourceFolder = "audio";
    public const string OutputFolder = "Audio/GeneratedSoundBanks/Android";

    public static void Write(string content, string output, BuildReport report)
    {
        var source = Path.Combine(content, SourceFolder);
        if (!Directory.Exists(source)) return;
        var target = Path.Combine(output, OutputFolder);
        var banks = new List<SoundBank>();
        // Ordinal order keeps the list in the info file the same on every machine.
        foreach (var folder in Directory.GetDirectories(source).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            if (!File.Exists(Path.Combine(folder, SoundBankDescription.FileName)))
            {
                report.Warnings.Add($"{SourceFolder}/{name} has no {SoundBankDescription.FileName}; skipped");
                continue;
            }
            if (!SoundBankReader.IsValidBankName(name))
            {
                report.Errors.Add($"{SourceFolder}/{name}: a bank name may hold only letters, digits, '_', '-' and '.'");
                continue;
            }
            SoundBank bank;
            try { bank = SoundBankReader.Read(folder, name); }
            catch (AudioLoadException e)
            {
                report.Errors.Add($"{SourceFolder}/{name}: {e.Message}");
                continue;
            }
            var bankTarget = Path.Combine(target, name);
            Directory.CreateDirectory(bankTarget);
            File.Copy(Path.Combine(folder, SoundBankDescription.FileName), Path.Combine(bankTarget, SoundBankDescription.FileName), true);
            // Two events that play the same clip file lead to one copy; names differing in case
            // count as different files.
            foreach (var file in bank.Description.Events.SelectMany(e => e.Clips).Select(c => c.File).Distinct(StringComparer.Ordinal))
            {
                var to = Path.Combine(bankTarget, file);
                // A clip name may include a subfolder, which has to exist before the copy.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(folder, file), to, true);
            }
            banks.Add(bank);
        }
        // Success also covers errors from earlier build steps, not just those of the banks.
        if (!report.Success) return;
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, SoundBankInfoFile.FileName), SoundBankInfoFile.Write(banks));
    }
}
