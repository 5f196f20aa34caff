-- What the package's own scripts say about their content; a patch replaces this module.
return {
    version = "1.0.0",
    note = "Package content",
}
