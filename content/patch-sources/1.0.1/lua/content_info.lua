-- Brought by the patch 1.0.1: replaces the package's module of the same name.
return {
    version = "1.0.1",
    note = "Patched: scripts, tables and a bundle",
}
