# Sourced by play.sh and test.sh: installs the Debian packages the game and its tests need.
# As root it installs what is missing (without questions); otherwise it names them and stops.

# Packages the window needs: OpenGL (Mesa), the X11 libraries GLFW loads, and the fonts.
GAME_PACKAGES=(libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxi6 libxinerama1 libxext6 fonts-dejavu-core)
# Packages the tests add: a virtual display for the screenshot tests, XTest to fake presses shorter than a
# frame in it, and Redis for the Redis-clustered servers.
TEST_PACKAGES=(xvfb xauth libxtst6 redis-server)

missing_packages() {
    local pkg
    for pkg in "$@"; do
        if ! dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed"; then
            printf '%s\n' "$pkg"
        fi
    done
}

ensure_packages() {
    if ! command -v dpkg-query >/dev/null 2>&1; then
        echo "Not a Debian-based system: make sure these (or your system's equivalents) are installed: $*" >&2
        return 0
    fi
    local missing
    mapfile -t missing < <(missing_packages "$@")
    if [ "${#missing[@]}" -eq 0 ]; then
        return 0
    fi
    if [ "$(id -u)" -ne 0 ]; then
        echo "VexaRush needs these system packages, which are not installed:" >&2
        echo "  sudo apt-get install ${missing[*]}" >&2
        return 1
    fi
    echo "Installing system packages: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -q
    apt-get install -y -q --no-install-recommends "${missing[@]}"
}

ensure_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "The .NET SDK 10 is needed (the 'dotnet' command was not found): https://dot.net" >&2
        return 1
    fi
}

export DOTNET_NOLOGO=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
