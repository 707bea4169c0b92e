// Each test has an app state of its own (ScopedTest), so test classes run side by side.
// What shares the one X display (windows, screen grabs, the DISPLAY variable) runs one at a time
// in the RealWindow collection.
