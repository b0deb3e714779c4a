// Test classes run in parallel: each window test starts its own program on its own data folder, and the
// in-process tests share nothing. What drives the window system itself runs alone (WindowSystemInput).
