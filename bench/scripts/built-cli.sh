# Sourced by the benchmark scripts: sets the array `cli` to the command that starts what ./fernwork
# built, without the script in between. FERNWORK_CLI picks another build: a .dll runs under dotnet,
# anything else is run as it is.
cli_path=${FERNWORK_CLI:-}
if [ -z "$cli_path" ]; then
  if [ -x build/cli/fernwork ]; then cli_path=build/cli/fernwork; else cli_path=build/cli/fernwork.dll; fi
fi
case "$cli_path" in
  *.dll) cli=(dotnet "$cli_path") ;;
  *) cli=("$cli_path") ;;
esac
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
