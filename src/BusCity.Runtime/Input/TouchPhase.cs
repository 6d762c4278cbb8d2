/*
 * Each touch starts with Began and closes with Ended or Canceled.
 */
namespace BusCity.Runtime;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
