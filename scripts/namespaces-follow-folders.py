#!/usr/bin/env python3
"""One-off move: the game's folders to PascalCase and every namespace to its folder.

Run from the repository root on a clean tree. It renames the folders of src/Tessel with git mv,
gives each file the namespace of its folder, adds the game's namespaces as global usings where the
flat namespace used to reach them, and rewrites names written out in full (Tessel.Toast). Kept in
the repository so the move can be read and repeated on a branch that was cut before it.
"""
import os, re, subprocess, sys

GAME = "src/Tessel"
FOLDERS = {  # old -> new, parents before children
    "ads": "Ads", "compliance": "Compliance", "core": "Core", "daily": "Daily", "desktop": "Desktop",
    "history": "History", "platform": "Platform", "platform/houseads": "Platform/HouseAds", "replay": "Replay",
    "rules": "Rules", "scene": "Scene", "services": "Services", "session": "Session", "session/tools": "Session/Tools",
    "support": "Support", "tutorial": "Tutorial", "ui": "UI", "ui/audio": "UI/Audio", "ui/daily": "UI/Daily",
    "ui/gems": "UI/Gems", "ui/home": "UI/Home",
    # "Language" is a class of UI, so its folder cannot be a namespace of the same name.
    "ui/language": "UI/Languages",
    "ui/messages": "UI/Messages", "ui/review": "UI/Review", "ui/session": "UI/Session", "ui/settings": "UI/Settings",
    "ui/shop": "UI/Shop", "ui/themes": "UI/Themes",
}
# Namespaces the design fixes stay as they are, in a folder of their own.
FIXED = {"Tessel.ConnUtils": "Compliance/ConnUtils"}
# A partial type lives in one namespace, so its parts go to the folder of its main file.
PARTS = {"Session/GamePlay.Rescue.cs": "Core", "Session/Tools/GamePlayUI.Tools.cs": "Session"}
# Namespaces that are not imported everywhere: their type names repeat names of the game's.
NOT_GLOBAL = {"Tessel.Tutorial", "Tessel.ConnUtils"}


def git(*args):
    subprocess.run(["git", *args], check=True)


def cs_files(root):
    for d, dirs, files in os.walk(root):
        dirs[:] = [x for x in dirs if x not in ("bin", "obj")]
        for f in files:
            if f.endswith(".cs"):
                yield os.path.join(d, f)


NS_RE = re.compile(r"^(\s*)namespace\s+([\w.]+)\s*(;|\r?\n|\{)", re.M)


def namespace_of(text):
    m = NS_RE.search(text)
    return m.group(2) if m else None


def move_folders():
    # Case-only renames go through a temporary name so they work on any file system.
    for old, new in FOLDERS.items():
        parent_new = os.path.dirname(new)
        src = os.path.join(GAME, parent_new, os.path.basename(old)) if parent_new else os.path.join(GAME, old)
        dst = os.path.join(GAME, new)
        if not os.path.isdir(src) or src == dst:
            continue
        tmp = src + ".moving"
        git("mv", src, tmp)
        git("mv", tmp, dst)


def move_fixed():
    for f in list(cs_files(GAME)):
        ns = namespace_of(open(f, encoding="utf-8").read())
        if ns in FIXED:
            dst_dir = os.path.join(GAME, FIXED[ns])
            if os.path.dirname(f) != dst_dir:
                os.makedirs(dst_dir, exist_ok=True)
                git("mv", f, os.path.join(dst_dir, os.path.basename(f)))


def move_parts():
    for f, folder in PARTS.items():
        src = os.path.join(GAME, f)
        if os.path.exists(src):
            git("mv", src, os.path.join(GAME, folder, os.path.basename(f)))


def move_game_over_reason():
    """The rules decide how a game ends, so the reason is theirs."""
    src = os.path.join(GAME, "Session/ProgressData.cs")
    text = open(src, encoding="utf-8").read()
    m = re.search(r"((?:^[ \t]*///[^\n]*\n)*)^[ \t]*public enum GameOverReason[^\n]*\n", text, re.M)
    if not m:
        return
    open(src, "w", encoding="utf-8", newline="").write(text[:m.start()] + text[m.end():])
    body = m.group(0)
    with open(os.path.join(GAME, "Rules/GameOverReason.cs"), "w", encoding="utf-8") as fh:
        fh.write("namespace Tessel.Rules;\n\n" + body)
    subprocess.run(["git", "add", os.path.join(GAME, "Rules/GameOverReason.cs")], check=True)


def expected_namespace(path):
    rel = os.path.relpath(os.path.dirname(path), GAME)
    for ns, folder in FIXED.items():
        if rel == folder:
            return ns
    return "Tessel" if rel == "." else "Tessel." + rel.replace(os.sep, ".")


TYPE_RE = re.compile(r"^(?:\s*\[[^\]]*\]\s*)*\s*(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|unsafe|file)\s+)*"
                     r"(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.? ]+?)\s+(\w+)", re.M)


def top_level_types(text):
    """Names declared at the top level of a file-scoped namespace, or one level into a block one."""
    names = set()
    depth = 0
    block_ns = bool(re.search(r"^\s*namespace\s+[\w.]+\s*(\r?\n\s*)?\{", text, re.M))
    top = 1 if block_ns else 0
    for line in text.splitlines():
        if depth == top:
            m = TYPE_RE.match(line)
            if m:
                names.add(m.group(1))
        depth += line.count("{") - line.count("}")
    return names


def rewrite_namespaces():
    moved = {}  # type name -> new namespace, for types that were in another namespace before
    files = {}
    for f in cs_files(GAME):
        text = open(f, encoding="utf-8").read()
        old = namespace_of(text)
        new = expected_namespace(f)
        if old is None:
            continue
        files[f] = (text, old, new)
        if old != new:
            for t in top_level_types(text):
                moved.setdefault((old, t), new)
    for f, (text, old, new) in files.items():
        if old != new:
            text = NS_RE.sub(lambda m: m.group(1) + "namespace " + new + m.group(3), text, count=1)
        open(f, "w", encoding="utf-8", newline="").write(text)
    return moved, sorted({new for (_, _, new) in files.values()})


def rewrite_qualified(moved, roots):
    """Tessel.Toast -> Tessel.UI.Toast wherever a moved type is written out in full."""
    by_old = {}
    for (old, t), new in moved.items():
        by_old.setdefault(old, {})[t] = new
    pattern = re.compile(r"(?<![\w.])(global::)?([A-Z]\w*(?:\.[A-Z]\w*)+)")

    def fix(m):
        prefix, parts = m.group(1) or "", m.group(2).split(".")
        for i in range(1, len(parts)):
            ns, name = ".".join(parts[:i]), parts[i]
            new = by_old.get(ns, {}).get(name)
            if new is None and not ns.startswith("Tessel"):
                # Written relative to the old flat namespace (Platform.HouseAdNetwork from inside Tessel).
                new = by_old.get("Tessel." + ns, {}).get(name)
            if new:
                return prefix + ".".join([new, name] + parts[i + 1:])
        return m.group(0)

    def outside_strings(text):
        def fix_here(m):
            line_start = text.rfind("\n", 0, m.start()) + 1
            before = text[line_start:m.start()]
            # A resource name or a log text keeps its words; a doc comment's cref follows the type.
            if before.replace('\\"', "").count('"') % 2 == 1 and not before.lstrip().startswith("///"):
                return m.group(0)
            return fix(m)
        return pattern.sub(fix_here, text)

    for root in roots:
        for f in cs_files(root):
            text = open(f, encoding="utf-8").read()
            out = outside_strings(text)
            if out != text:
                open(f, "w", encoding="utf-8", newline="").write(out)


def write_global_usings(namespaces, projects):
    lines = ["// The game's namespaces follow its folders; these are the ones every file of the project sees,",
             "// as the one flat namespace used to let them. Tutorial's pieces keep their own names apart.", ""]
    lines += ["global using " + ns + ";" for ns in namespaces if ns != "Tessel" and ns not in NOT_GLOBAL]
    for p in projects:
        with open(os.path.join(p, "GameNamespaces.cs"), "w", encoding="utf-8") as fh:
            fh.write("\n".join(lines) + "\n")


def rename_in_layer_test():
    p = "tests/Tessel.Tests/Architecture/LayerTests.cs"
    if not os.path.exists(p):
        return
    text = open(p, encoding="utf-8").read()
    for old, new in FOLDERS.items():
        if "/" not in old:
            text = text.replace('"' + old + '"', '"' + new + '"')
    # The reason a game ends is the rules' now.
    text = re.sub(r'^\s*\[\("Rules", "Session"\)\] = .*\n', "", text, flags=re.M)
    open(p, "w", encoding="utf-8", newline="").write(text)


def enforce_namespace_rule():
    """IDE0130 as an error in every build of the game; the fixed namespace's folder is exempt."""
    with open(".editorconfig", "a", encoding="utf-8") as fh:
        fh.write("\n# The game's namespaces follow its folders, checked in every build.\n"
                 "[src/Tessel/**.cs]\ndotnet_diagnostic.IDE0130.severity = error\n"
                 "\n# The design fixes this namespace; it keeps a folder of its own.\n"
                 "[src/Tessel/Compliance/ConnUtils/**.cs]\ndotnet_diagnostic.IDE0130.severity = none\n")
    p = os.path.join(GAME, "Tessel.csproj")
    text = open(p, encoding="utf-8").read()
    if "EnforceCodeStyleInBuild" not in text:
        text = text.replace("    <RootNamespace>Tessel</RootNamespace>\n",
                            "    <RootNamespace>Tessel</RootNamespace>\n"
                            "    <!-- Style rules set to error in .editorconfig (a namespace that does not follow its folder) fail the build. -->\n"
                            "    <EnforceCodeStyleInBuild>true</EnforceCodeStyleInBuild>\n")
        open(p, "w", encoding="utf-8", newline="").write(text)


def rename_in_docs():
    """Paths and folder names in the README and the architecture notes follow the move."""
    for p in ("README.md", "docs/ARCHITECTURE.md"):
        if not os.path.exists(p):
            continue
        text = open(p, encoding="utf-8").read()
        for old, new in sorted(FOLDERS.items(), key=lambda kv: -len(kv[0])):
            text = text.replace("src/Tessel/" + old + "/", "src/Tessel/" + new + "/")
            text = text.replace("src/Tessel/" + old + "`", "src/Tessel/" + new + "`")
            text = re.sub(r"`" + re.escape(old) + r"(/?)`", lambda m: "`" + new + m.group(1) + "`", text)
            text = re.sub(r"`" + re.escape(old) + r"/", "`" + new + "/", text)
            if "/" in old:
                text = text.replace("`" + old.split("/")[-1] + "/`", "`" + new.split("/")[-1] + "/`")
        open(p, "w", encoding="utf-8", newline="").write(text)


def describe_in_architecture_notes():
    """docs/ARCHITECTURE.md says how namespaces work once they follow folders."""
    p='docs/ARCHITECTURE.md'
    s=open(p).read()
    s=s.replace("- Most of the game shares the flat namespace `Tessel`; folders are lower case.\n","")
    s=s.replace("Today 19 crossings are listed","Today 18 crossings are listed")
    s=s.replace("(the 19 listed crossings)","(the 18 listed crossings)")
    old="## Start-up: one place that builds"
    new='''## Namespaces follow folders

    `src/Tessel/UI/Home/HomeScreen.cs` is in `Tessel.UI.Home`. The rule (IDE0130) is an error in every
    build of the game project (`EnforceCodeStyleInBuild` in `Tessel.csproj`, the severity in
    `.editorconfig`): a file whose namespace does not match its folder fails the build. The one
    exception is `Tessel.ConnUtils`, a name the design fixes, which has its own folder
    `Compliance/ConnUtils/`; `AdManager` is in `Tessel.Ads` by its folder. `GameNamespaces.cs` in each
    project imports the game's namespaces, except `Tessel.Tutorial`, whose components repeat the
    names of the game's (`GamePlayUI`, `Block`, `BlockShape`). `scripts/namespaces-follow-folders.py`
    is the script that made the move, kept to replay it on a branch cut before it.

    ## Start-up: one place that builds'''
    assert old in s
    s=s.replace(old,new,1)
    open(p,'w').write(s)


def main():
    if subprocess.run(["git", "diff", "--quiet"]).returncode != 0:
        sys.exit("commit or stash first")
    move_folders()
    move_fixed()
    move_parts()
    move_game_over_reason()
    moved, namespaces = rewrite_namespaces()
    rewrite_qualified(moved, ["src", "tests", "bench"])
    rename_in_layer_test()
    write_global_usings(namespaces, [GAME, "src/Tessel.App", "tests/Tessel.Tests", "bench/Tessel.Bench"])
    enforce_namespace_rule()
    rename_in_docs()
    describe_in_architecture_notes()
    subprocess.run(["git", "add", "-A", "src", "tests", "bench", ".editorconfig", "README.md", "docs"], check=True)
    print("moved %d type names into %d namespaces" % (len(moved), len(namespaces)))


if __name__ == "__main__":
    main()
