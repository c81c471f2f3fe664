/*
 * Builds a bash completion script from the commands the program discovers. Run accepts only "bash"
 * and passes the discovered commands to BashScript, which writes one shell function with a case
 * branch per command. The words offered are fixed when the script is printed, so a saved copy must
 * be printed again after commands or options change.
 */
using System.Text;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// Prints the bash completion of this program, made from the commands and options the program
/// itself offers, so it never falls behind them. Install it with
/// <c>quillmoor completion bash &gt; ~/.local/share/bash-completion/completions/quillmoor</c>.
/// </summary>
public sealed class CompletionCommand : ICliCommand
{
    public string Name => "completion";

    public string Help => "completion bash   print the bash completion script (save it as ~/.local/share/bash-completion/completions/quillmoor)";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 1 || args[0] != "bash")
        {
            error.WriteLine("quillmoor completion: give the shell; bash is the one supported. Usage: quillmoor completion bash");
            return 2;
        }
        // Write, not WriteLine, because the script already ends with a newline.
        output.Write(BashScript(Program.DiscoverCommands()));
        return 0;
    }

    public static string BashScript(IReadOnlyList<ICliCommand> commands)
    {
        var sb = new StringBuilder();
        sb.Append("# bash completion for quillmoor, made by 'quillmoor completion bash'\n");
        sb.Append("_quillmoor()\n{\n");
        sb.Append("    local cur=\"${COMP_WORDS[COMP_CWORD]}\" verb=\"\" sub=\"\" i\n");
        // Starts at 1 to skip the program name and stops before the word under the cursor. For
        // "quillmoor cloud review --d" it finds verb=cloud and sub=review.
        sb.Append("    for ((i = 1; i < COMP_CWORD; i++)); do\n");
        sb.Append("        case \"${COMP_WORDS[i]}\" in\n");
        sb.Append("            -*) ;;\n");
        sb.Append("            *) if [[ -z $verb ]]; then verb=\"${COMP_WORDS[i]}\"; elif [[ -z $sub ]]; then sub=\"${COMP_WORDS[i]}\"; fi ;;\n");
        sb.Append("        esac\n");
        sb.Append("    done\n");
        sb.Append("    local words\n");
        sb.Append("    case \"$verb\" in\n");
        sb.Append("        \"\") words=\"").Append(string.Join(' ', commands.Select(c => c.Name).Concat(CommandLine.Options.Select(o => o.Name)))).Append("\" ;;\n");
        foreach (var command in commands)
        {
            var subs = CommandHelp.SubcommandsOf(command);
            var options = CommandHelp.OptionsOf(command).Append("--help");
            sb.Append("        ").Append(command.Name).Append(") ");
            // Subcommands are offered only until one is typed, and a word begun with "-" switches
            // to the options.
            if (subs.Count > 0)
                sb.Append("if [[ -z $sub && $cur != -* ]]; then words=\"").Append(string.Join(' ', subs)).Append("\"; else words=\"").Append(string.Join(' ', options)).Append("\"; fi ;;\n");
            else
                sb.Append("words=\"").Append(string.Join(' ', options)).Append("\" ;;\n");
        }
        // Must stay last, as bash takes the first matching pattern and "*" matches any verb.
        sb.Append("        *) words=\"\" ;;\n");
        sb.Append("    esac\n");
        sb.Append("    COMPREPLY=($(compgen -W \"$words\" -- \"$cur\"))\n");
        sb.Append("    # Words that are not options are mostly files and folders.\n");
        // Reached with no match, as after an unknown verb; a word begun with "-" never gets file
        // names.
        sb.Append("    if [[ ${#COMPREPLY[@]} -eq 0 && $cur != -* ]]; then COMPREPLY=($(compgen -f -- \"$cur\")); fi\n");
        sb.Append("}\n");
        sb.Append("complete -o filenames -F _quillmoor quillmoor\n");
        return sb.ToString();
    }
}
