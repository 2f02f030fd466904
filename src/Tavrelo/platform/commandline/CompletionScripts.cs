/*
 * Builds the text of a bash or zsh completion script for a given program name. Once loaded, the
 * script's function runs the program at each completion, passing the text typed after the first
 * word and its length as N, and offers the lines printed back; with none, both shells fall back to
 * file names.
 */
namespace Tavrelo.Platform;

/// <summary>
/// Shell completion scripts that ask the program itself what may follow, through the parser's
/// <c>[suggest:N]</c> directive, so they never go stale as commands and options change.
/// </summary>
public static class CompletionScripts
{
    /// <summary>
    /// Must match the arms in For, which compares case too: "Bash" gives null.
    /// </summary>
    public static readonly string[] Shells = ["bash", "zsh"];

    /// <summary>The script for <paramref name="shell"/>, or null for a shell without one.</summary>
    public static string? For(string shell, string program)
    {
        // Characters other than ASCII letters and digits become underscores to make a valid
        // function name: "my-app" gives "_my_app_complete".
        var function = "_" + new string(program.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray()) + "_complete";
        // In these raw strings only double braces are filled in, so shell expansions like ${#rest}
        // pass through unchanged. In bash, "app che" with the cursor at its end sends
        // "[suggest:3]" and "che".
        return shell switch
        {
            "bash" => $$"""
                # bash completion for {{program}}: eval "$({{program}} completion bash)" in ~/.bashrc,
                # or save it as ~/.local/share/bash-completion/completions/{{program}}
                {{function}}() {
                    local line="${COMP_LINE:0:COMP_POINT}"
                    local rest="${line#*[[:space:]]}"
                    [ "$rest" = "$line" ] && rest=""
                    local IFS=$'\n'
                    COMPREPLY=($(compgen -W "$("${COMP_WORDS[0]}" "[suggest:${#rest}]" "$rest" 2>/dev/null)" -- "${COMP_WORDS[COMP_CWORD]}"))
                }
                complete -o default -F {{function}} {{program}}

                """,
            "zsh" => $$"""
                #compdef {{program}}
                # zsh completion for {{program}}: eval "$({{program}} completion zsh)" in ~/.zshrc after compinit,
                # or save it as _{{program}} in a folder of $fpath
                {{function}}() {
                    local rest="${(j: :)words[2,CURRENT]}"
                    local -a items
                    items=(${(f)"$("${words[1]}" "[suggest:${#rest}]" "$rest" 2>/dev/null)"})
                    if (( ${#items} )); then
                        compadd -- $items
                    else
                        _files
                    fi
                }
                if [[ "${zsh_eval_context[-1]}" == loadautofunc ]]; then
                    {{function}} "$@"
                else
                    compdef {{function}} {{program}}
                fi

                """,
            _ => null,
        };
    }
}
