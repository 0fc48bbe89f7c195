-- The statistics a player's table keeps between visits, per account and rule set: the deals and the balance
-- of each box (and their sum), added up from the session summaries as they are stored. A reset of the rule
-- set's statistics sets them back to 0 and keeps its moment; the summaries themselves stay. The statistics
-- of the summaries stored before this script are added up here once.
CREATE TABLE progress_statistics (
    user_id  INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    rule_set TEXT    NOT NULL,
    sessions INTEGER NOT NULL,
    deals    INTEGER NOT NULL,
    result   REAL    NOT NULL,
    box1     REAL    NOT NULL,
    box2     REAL    NOT NULL,
    reset_at INTEGER,
    PRIMARY KEY (user_id, rule_set)
);
INSERT INTO progress_statistics (user_id, rule_set, sessions, deals, result, box1, box2, reset_at)
SELECT user_id, json_extract(body, '$.ruleSet'), COUNT(*),
       SUM(json_extract(body, '$.deals')),
       TOTAL(json_extract(body, '$.result')),
       TOTAL(COALESCE(json_extract(body, '$.resultPerBox[0]'), 0)),
       TOTAL(COALESCE(json_extract(body, '$.resultPerBox[1]'), 0)),
       NULL
FROM progress_summaries
GROUP BY user_id, json_extract(body, '$.ruleSet');
