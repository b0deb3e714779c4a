// Test classes run in parallel: every engine host keeps its own current host and its own single
// services (HostLocal), so hosts in different tests never meet.
